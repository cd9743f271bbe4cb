#!/usr/bin/env bash
# Makes sure the navigation shim's build needs are on this machine: CMake, make, a C++ compiler and
# Recast/Detour (Debian's librecast-dev). What is missing is installed with apt-get when this
# process may (root, apt-get present, not switched off with CORVANE_NO_INSTALL=1); otherwise, or
# when the install fails, it says what is missing and what to run, and exits with 1. The verdict is
# one line, on stdout or into the file named by the first argument. Builds that start at once
# install once: the others wait on the lock (at most CORVANE_INSTALL_WAIT seconds, saying for whom),
# then use what the first one did (an install that failed while they waited is reported, not tried
# again). The lock and the failure record sit in a folder of this user's alone (root's, by default),
# so that no other user can plant a link or a record there. The lock's name must be an absolute
# path, and a holder or failure record at its names that this script did not write is refused,
# never replaced nor removed.
set -uo pipefail

verdict_file="${1:-}"
lock="${CORVANE_INSTALL_LOCK:-/run/corvane-install/lock}"
lock_dir="$(dirname -- "$lock")"
failed="$lock.failed"
holder="$lock.holder"
wait_limit="${CORVANE_INSTALL_WAIT:-600}"

missing() {
  local m=()
  command -v cmake >/dev/null 2>&1 || m+=(cmake)
  command -v make >/dev/null 2>&1 || m+=(make)
  command -v g++ >/dev/null 2>&1 || command -v c++ >/dev/null 2>&1 || m+=(g++)
  if ! dpkg -s librecast-dev >/dev/null 2>&1; then
    local found=""
    for d in /usr/include /usr/local/include; do
      [ -f "$d/recastnavigation/DetourNavMesh.h" ] && found=1
    done
    [ -n "$found" ] || m+=(librecast-dev)
  fi
  echo "${m[*]-}"
}

fail() {
  if [ -n "$verdict_file" ]; then printf '%s\n' "$1" >"$verdict_file"; else printf '%s\n' "$1"; fi
  exit 1
}

# Under the build a line is a warning, so that it shows where a build's messages do not (dotnet run).
say() {
  if [ -n "$verdict_file" ]; then echo "corvane_nav : warning : $1"; else echo "corvane_nav: $1"; fi
}

# A regular file of this user's own, not a link.
own_file() { [ -f "$1" ] && [ ! -L "$1" ] && [ -O "$1" ]; }

# A record of this script's own, as put() writes them: the holder's "pid N, …" line, or the failure
# record's packages, time in nanoseconds and apt's line.
record() {
  own_file "$1" || return 1
  if [ "$1" = "$holder" ]; then
    head -n 1 -- "$1" | grep -qE -e '^pid [0-9]+, '
    return
  fi
  local pkg='(cmake|make|g\+\+|librecast-dev)'
  [ "$(grep -c -e '' -- "$1")" -le 3 ] &&
    sed -n 1p -- "$1" | grep -qE -e "^$pkg( $pkg)*\$" &&
    sed -n 2p -- "$1" | grep -qE -e '^[0-9]+$'
}

# Something at a record's name that this script did not write: a link, a folder, another file.
foreign() { { [ -e "$1" ] || [ -L "$1" ]; } && ! record "$1"; }

# Writes a file of the lock's folder whole: a new file renamed over the name, which replaces a link
# there instead of writing through it.
put() {
  local tmp
  tmp="$(mktemp -- "$lock_dir/.install-deps.XXXXXX")" || return 1
  if printf '%s\n' "$2" >"$tmp" && mv -f -- "$tmp" "$1"; then return 0; fi
  rm -f -- "$tmp"
  return 1
}

need="$(missing)"
[ -z "$need" ] && exit 0

[ "${CORVANE_NO_INSTALL:-}" = "1" ] && fail "missing $need, and installing is switched off (CorvaneNoInstall / CORVANE_NO_INSTALL=1): run apt-get install $need"
command -v apt-get >/dev/null 2>&1 || fail "missing $need, and this machine has no apt-get: install CMake, make, a C++ compiler and Recast/Detour with its package manager"
[ "$(id -u)" = "0" ] || fail "missing $need, and installing them needs root: run sudo apt-get install $need"
command -v flock >/dev/null 2>&1 || fail "missing $need, and this machine has no flock to install them safely: run apt-get install $need"

case "$lock" in
  /*) ;;
  *) fail "missing $need, and CORVANE_INSTALL_LOCK='${lock//[![:print:]]/?}' is not an absolute path: run apt-get install $need" ;;
esac
case "$wait_limit" in
  '' | *[!0-9]*) fail "missing $need, and CORVANE_INSTALL_WAIT='$wait_limit' is not a whole number of seconds" ;;
esac
[ -e "$lock_dir" ] || [ -L "$lock_dir" ] || mkdir -m 0700 -- "$lock_dir" 2>/dev/null
mode="$(stat -c %a -- "$lock_dir" 2>/dev/null)"
if [ ! -d "$lock_dir" ] || [ -L "$lock_dir" ] || [ ! -O "$lock_dir" ] || [ $((0${mode:-777} & 022)) -ne 0 ]; then
  fail "missing $need, and the install lock's folder $lock_dir is not this user's alone (another user could plant a link or a record in it): run apt-get install $need"
fi
if [ -L "$lock" ] || { [ -e "$lock" ] && ! own_file "$lock"; }; then
  fail "missing $need, and the install lock $lock is not a file of this user's own: run apt-get install $need"
fi
# Read and write: made when missing, never emptied.
exec 9<>"$lock" || fail "missing $need, and the lock $lock cannot be made: run apt-get install $need"
waited_from="$(date +%s%N)"
if ! flock -n 9; then
  who="a build that has not said who it is yet"
  record "$holder" && who="$(head -n 1 -- "$holder")"
  say "another build is installing what the navigation shim needs ($who): waiting for it, at most $wait_limit s"
  flock -w "$wait_limit" 9 ||
    fail "missing $need, and another build ($who) still held the install lock $lock after $wait_limit s: run apt-get install $need once it has ended"
fi
for f in "$holder" "$failed"; do
  foreign "$f" && fail "missing $need, and $f is not a record of this script's (a link, a folder or another file): run apt-get install $need"
done
put "$holder" "pid $$, $(id -un), since $(date '+%F %T'), in $PWD" && trap 'rm -f -- "$holder"' EXIT
need="$(missing)"
[ -z "$need" ] && exit 0
# A build that waited while another one's install failed reports that failure, not a second try.
if record "$failed" && [ "$(sed -n 1p -- "$failed")" = "$need" ] && [ "$(sed -n 2p -- "$failed")" -gt "$waited_from" ] 2>/dev/null; then
  fail "installing $need with apt-get failed: $(sed -n 3p -- "$failed")"
fi

say "installing $need with apt-get (the navigation shim builds with them)"
out="$(mktemp)"
export DEBIAN_FRONTEND=noninteractive
# Without the lock: a service a package starts would hold it for as long as it runs.
if apt-get update -qq >"$out" 2>&1 9>&- &&
   apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=300 $need >>"$out" 2>&1 9>&-; then
  rm -f -- "$out" "$failed"
  need="$(missing)"
  [ -z "$need" ] && exit 0
  fail "apt-get installed the packages, but $need is still missing"
fi
why="$(grep -E -e '^(E|Err):' -- "$out" | tail -n 1)"
[ -n "$why" ] || why="$(grep -v -e '^[[:space:]]*$' -- "$out" | tail -n 1)"
rm -f -- "$out"
put "$failed" "$(printf '%s\n%s\n%s' "$need" "$(date +%s%N)" "$why")"
fail "installing $need with apt-get failed: $why"
