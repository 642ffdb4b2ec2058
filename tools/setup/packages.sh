# What the game and its tests need from the system, and how to install it. Sourced by the install scripts.
#   need NAME PACKAGES... WHY   (NAME is what is checked; the caller decides when it is missing)

# Installs the Debian packages named in $needed, or says what to install where there is no apt-get.
install_needed() {
  local what="$1"
  shift
  [ $# -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "This system has no apt-get: install $what with its package manager (Debian names: $*)." >&2
    for line in "${why[@]}"; do echo "  $line" >&2; done
    return 0
  fi
  echo "Installing $what: $*"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "$@"
}

# Whether a shared library is known to the dynamic loader (no dpkg needed).
has_library() {
  local ldconfig f
  ldconfig="$(command -v ldconfig || echo /sbin/ldconfig)"
  "$ldconfig" -p 2>/dev/null | grep -q "$1" && return 0
  for f in /usr/lib/*/"$1"* /usr/lib/"$1"* /usr/lib64/"$1"*; do [ -e "$f" ] && return 0; done
  return 1
}

# Whether any of the paths (globs) exists.
any_exists() {
  local f
  for f in "$@"; do [ -e "$f" ] && return 0; done
  return 1
}
