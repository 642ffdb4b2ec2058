#!/usr/bin/env bash
# Keyboard play in the real window on a virtual screen: the aim turned with the arrow keys (and Shift for
# fine steps), then fired with Space, on a saved game prepared by the headless runner.
#   tools/shots/keyboard_shots.sh OUT_DIR [en|zh|zh-Hant]
# Needs xvfb-run, xdotool, xte and ffmpeg (tools/setup/install-deps).
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/zhuankuai-shots}"
lang="${2:-en}"
mkdir -p "$out"
dotnet build -c Release src/Desktop -nologo -v quiet >/dev/null
dotnet build -c Release src/Sim -nologo -v quiet >/dev/null
data="$(mktemp -d)"
dotnet run -c Release --no-build --project src/Sim -- --seed 1 --games 1 --max-turns 25 --save-to "$data" >/dev/null
rm -f "$data/zhuankuai.log"
DATA="$data" LANG_CODE="$lang" DIR="$out" SUFFIX="-$lang" xvfb-run -a -s "-screen 0 540x960x24" bash -c '
  set -eu
  log="$DATA/zhuankuai.log"
  dotnet src/Desktop/bin/Release/net10.0/Zhuankuai.dll --data-dir "$DATA" --lang "$LANG_CODE" --seed 3 --exit-after 60 >/dev/null 2>&1 &
  pid=$!
  . tools/shots/window-play.sh
  find_window
  open_game_view
  sleep 2
  # Twenty degrees to the left in whole steps, then three fine steps back with Shift held.
  for _ in $(seq 20); do xdotool key --window "$W" Left; sleep 0.03; done
  for _ in 1 2 3; do xdotool key --window "$W" shift+Right; sleep 0.03; done
  sleep 0.5
  grab keys-aiming
  xdotool key --window "$W" space
  sleep 0.9
  grab keys-volley
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
'
rm -rf "$data"
echo "pictures in $out"
