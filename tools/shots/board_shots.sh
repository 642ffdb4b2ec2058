#!/usr/bin/env bash
# Screenshots of the board on a virtual screen: the start screen, aiming, and the middle of a volley.
# Plays a saved game prepared by the headless runner, drags with xdotool as a player would.
#   tools/shots/board_shots.sh OUT_DIR
# Needs xvfb-run and xdotool.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/zhuankuai-shots}"
mkdir -p "$out"
dotnet build -c Release src/Desktop -nologo -v quiet >/dev/null
dotnet build -c Release src/Sim -nologo -v quiet >/dev/null

shot() { # name, seconds before exit, then the xdotool steps run while the game runs
  local name="$1" exit_after="$2" steps="$3"
  local data; data="$(mktemp -d)"
  dotnet run -c Release --no-build --project src/Sim -- --seed 1 --games 1 --max-turns 25 --save-to "$data" >/dev/null
  xvfb-run -a -s "-screen 0 540x960x24" bash -c "
    dotnet src/Desktop/bin/Release/net10.0/Zhuankuai.dll --data-dir '$data' --lang en --seed 3 \
      --exit-after $exit_after --screenshot '$out/$name.png' &
    game=\$!
    sleep 6.5
    xdotool search --sync --onlyvisible --name '.' >/dev/null || true
    $steps
    wait \$game
  "
  rm -rf "$data"
}

play='xdotool mousemove 270 438 mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 1.2'
# Moves with the button held must be relative under Xvfb, or the window never sees them.
drag='xdotool mousemove 270 480 mousedown 1; sleep 0.1; for i in 1 2 3 4 5 6; do xdotool mousemove_relative --sync -- 14 40; sleep 0.05; done'

shot start 7 ":"
shot aiming 10.5 "$play; $drag; sleep 5"
shot volley 10.1 "$play; $drag; xdotool mouseup 1; sleep 5"
