#!/usr/bin/env bash
# The pictures a player would be shown, in English, Simplified and Traditional Chinese, on a virtual screen:
#   tools/screenshots.sh [OUT_DIR]          (default /tmp/zk-shots; never inside the repository's tracked files)
# OUT_DIR/en, OUT_DIR/zh and OUT_DIR/zh-Hant get:
#   board-start, board-ingame, board-aiming, board-volley   real play: clicks and drags through the X test
#                                                           extension (xte), frames read from the screen
#   the screen tour (tools/ScreenTour): pause, settings, revive, game over, ball shop, detail strip, coin
#   store, sponsor break, coin store cooldown, store confirmation, achievements, unlock banner, help,
#   credits over the settings, the shop and the coin store scrolled to their ends under the banner, the
#   stand-in's leaderboard and achievement list
# OUT_DIR/large gets the screen tour in English in a large full-screen window (1200 x 1920).
# Needs what tools/setup/install-deps installs (xvfb, xautomation, xdotool, ffmpeg).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-/tmp/zk-shots}"
mkdir -p "$out"
tools/setup/install-deps
dotnet build -c Release src/Desktop -nologo -v quiet >/dev/null
dotnet build -c Release src/Sim -nologo -v quiet >/dev/null
dotnet build -c Release tools/ScreenTour -nologo -v quiet >/dev/null
game=src/Desktop/bin/Release/net10.0/Zhuankuai.dll

# Real play on a saved game a few turns in (more blocks and balls than the first turn), one language.
board_shots() {
  local lang="$1" dir="$2" data
  data="$(mktemp -d)"
  # A game played 25 turns by the headless runner's aiming bot, saved where the window will read it.
  dotnet run -c Release --no-build --project src/Sim -- --seed 1 --games 1 --max-turns 25 --save-to "$data" >/dev/null
  # The runner's own log: the window's log lines are waited for below.
  rm -f "$data/zhuankuai.log"
  DATA="$data" LANG_CODE="$lang" DIR="$dir" GAME="$game" xvfb-run -a -s "-screen 0 540x960x24" bash -c '
    set -eu
    log="$DATA/zhuankuai.log"
    dotnet "$GAME" --data-dir "$DATA" --lang "$LANG_CODE" --seed 3 --exit-after 90 >/dev/null 2>&1 &
    pid=$!
    . tools/shots/window-play.sh
    find_window
    grab board-start
    open_game_view
    sleep 2
    grab board-ingame
    # Press, hold, drag down and right: the balls will go up and left.
    xte "mousemove $((X+270)) $((Y+470))" "mousedown 1"
    sleep 0.5
    for i in 1 2 3 4 5 6 7 8; do xte "mousemove $((X+270+i*9)) $((Y+470+i*28))"; sleep 0.05; done
    sleep 1
    grab board-aiming
    xte "mouseup 1"
    sleep 0.9
    grab board-volley
    sleep 0.5
    grab board-volley-later
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  '
  rm -rf "$data"
}

for lang in en zh zh-Hant; do
  dir="$out/$lang"
  mkdir -p "$dir"
  board_shots "$lang" "$dir"
  xvfb-run -a -s "-screen 0 540x960x24" dotnet tools/ScreenTour/bin/Release/net10.0/ScreenTour.dll "$dir" "$lang" >/dev/null 2>&1
done
mkdir -p "$out/large"
xvfb-run -a -s "-screen 0 1200x1920x24" dotnet tools/ScreenTour/bin/Release/net10.0/ScreenTour.dll "$out/large" en large >/dev/null 2>&1
echo "pictures in $out/en, $out/zh, $out/zh-Hant and $out/large"
