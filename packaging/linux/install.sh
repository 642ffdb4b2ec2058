#!/bin/sh
# Installs Zhuankuai for this user, from the folder this script is in: the program in ~/.local/lib/zhuankuai,
# a "zhuankuai" command in ~/.local/bin, the launcher entry, icons and metainfo under the XDG data folder.
# Writes nothing outside those folders; every file and folder it makes is listed in the manifest that
# uninstall.sh reads, so uninstalling removes exactly that. The saved games are never touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set." >&2; exit 1; }
# The XDG data folder when it is inside the home folder; nothing is written outside it.
data=${XDG_DATA_HOME:-}
case "$data" in "$HOME"/*) ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/zhuankuai
bin=$HOME/.local/bin
manifest=$lib/install-manifest

[ -x "$here/Zhuankuai" ] && [ -d "$here/assets" ] && [ -d "$here/share" ] \
  || { echo "install.sh: run it from the unpacked archive (Zhuankuai, assets/ and share/ beside it)." >&2; exit 1; }
if [ "$here" = "$lib" ]; then echo "install.sh: already installed here ($lib)." >&2; exit 1; fi

# An earlier install goes first, by its own manifest.
if [ -f "$manifest" ]; then
  echo "Removing the earlier install first."
  sh "$here/uninstall.sh" --quiet
fi

# Another program's "zhuankuai" command is left alone (an earlier install of ours is gone by now).
if [ -e "$bin/zhuankuai" ] || [ -L "$bin/zhuankuai" ]; then
  echo "install.sh: $bin/zhuankuai exists and is not ours; remove it first." >&2
  exit 1
fi

list=$(mktemp)
finished=""
# Stopped half-way, what was written so far still gets its manifest, so uninstall.sh can remove it.
on_exit() {
  if [ -z "$finished" ] && [ -d "$lib" ]; then
    cat "$list" > "$manifest"
    printf 'file %s\n' "$manifest" >> "$manifest"
    echo "install.sh: stopped before the end; uninstall.sh (in this folder) removes what was written." >&2
  fi
  rm -f "$list"
}
trap on_exit EXIT
trap 'exit 1' INT TERM HUP
# Folders are listed only when this install made them, so uninstalling leaves folders that were there before.
mkdir_listed() {
  missing=""
  d=$1
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname "$d"); done
  mkdir -p "$1"
  printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && printf 'dir %s\n' "$m" >> "$list"; done
  return 0
}
put() { # source, target, mode
  mkdir_listed "$(dirname "$2")"
  cp "$1" "$2"
  chmod "$3" "$2"
  printf 'file %s\n' "$2" >> "$list"
}

# The program: everything in this folder except what only the installer needs.
(cd "$here" && find . -type f ! -path './share/*' ! -name install.sh) | sort | while IFS= read -r f; do
  f=${f#./}
  if [ -x "$here/$f" ]; then mode=755; else mode=644; fi
  put "$here/$f" "$lib/$f" "$mode"
done

mkdir_listed "$bin"
ln -s "$lib/Zhuankuai" "$bin/zhuankuai"
printf 'file %s\n' "$bin/zhuankuai" >> "$list"

# The launcher entry runs the installed program by its full path: ~/.local/bin is not on every launcher's PATH.
mkdir_listed "$data/applications"
# A path with spaces or quotes is quoted the way the entry format asks (a backslash before " ` $ and \).
exec_path=$lib/Zhuankuai
case "$exec_path" in
  *[[:space:]\"\'\\\$\`]*) exec_path="\"$(printf '%s' "$exec_path" | sed 's/[\\"`$]/\\&/g')\"" ;;
esac
EXEC_PATH=$exec_path awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC_PATH"]; next } { print }' \
  "$here/share/applications/zhuankuai.desktop" > "$data/applications/zhuankuai.desktop"
printf 'file %s\n' "$data/applications/zhuankuai.desktop" >> "$list"

(cd "$here/share" && find icons metainfo -type f) | sort | while IFS= read -r f; do
  put "$here/share/$f" "$data/$f" 644
done

# In the order made: uninstall.sh goes through it backwards, files before the folders that hold them.
cat "$list" > "$manifest"
printf 'file %s\n' "$manifest" >> "$manifest"
finished=1
echo "Installed Zhuankuai in $lib."
echo "Start it from the launcher or with: zhuankuai"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: the command is $bin/zhuankuai)";; esac
echo "Remove it with: $lib/uninstall.sh"
