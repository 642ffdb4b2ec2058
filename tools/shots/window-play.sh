# Sourced inside an xvfb-run shell by the screenshot scripts: reading the game's window and getting it
# to the game display. Expects $log (the window's log file) and $DIR (where pictures go); a picture's
# name gets $SUFFIX appended when it is set.

# One frame of the window, read from the screen.
grab() { ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 540x960 -i "$DISPLAY+$X,$Y" -frames:v 1 "$DIR/$1${SUFFIX:-}.png"; }

# Waits up to a minute for a line of the window's log.
wait_log() { for _ in $(seq 600); do grep -q "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; echo "no \"$1\" in the log" >&2; return 1; }

# Waits for the start screen, then focuses the window and sets W, X and Y to it.
find_window() {
  wait_log "v_Start"
  W=$(xdotool search --sync --onlyvisible --name "^Zhuankuai$" | head -1)
  xdotool windowfocus --sync "$W" 2>/dev/null || true
  eval "$(xdotool getwindowgeometry --shell "$W")"
  sleep 1.5
}

# Taps Play until the game display opens (the start screen may still be coming in).
open_game_view() {
  for _ in $(seq 20); do
    grep -q "v_GameMain" "$log" && break
    xte "mousemove $((X+270)) $((Y+438))" "mousedown 1" "usleep 100000" "mouseup 1"
    sleep 1.5
  done
  wait_log "v_GameMain"
}
