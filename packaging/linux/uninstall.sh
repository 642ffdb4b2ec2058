#!/bin/sh
# Removes what install.sh wrote for this user, exactly: the files and folders its manifest lists, newest
# first (a folder only when it is empty by then). The saved games (~/.local/share/Zhuankuai) stay.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set." >&2; exit 1; }
quiet=""
[ "${1:-}" = "--quiet" ] && quiet=1
data=${XDG_DATA_HOME:-}
case "$data" in "$HOME"/*) ;; *) data=$HOME/.local/share ;; esac
saves=$data/Zhuankuai
manifest=$HOME/.local/lib/zhuankuai/install-manifest

if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: Zhuankuai is not installed for this user (no $manifest)." >&2
  exit 1
fi

# Read whole before anything goes: the manifest is one of the files it lists.
entries=$(awk '{ line[NR] = $0 } END { for (i = NR; i > 0; i--) print line[i] }' "$manifest")
printf '%s\n' "$entries" | while IFS=' ' read -r kind path; do
  # Only what an install can have written: inside the home folder, never the saved games.
  case "$path" in
    "$saves" | "$saves"/* | */../* | */.. ) continue ;;
    "$HOME"/*) ;;
    *) continue ;;
  esac
  case "$kind" in
    file) if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi ;;
    dir) rmdir "$path" 2>/dev/null || true ;;
  esac
done

[ -n "$quiet" ] || echo "Zhuankuai is uninstalled. Saved games stay in $saves (delete that folder to start afresh)."
