#!/usr/bin/env bash
# Makes sure the navigation shim's build needs are on this machine: CMake, make, a C++ compiler and
# Recast/Detour (Debian's librecast-dev). What is missing is installed with apt-get when this
# process may (root, apt-get present, not switched off with CORVANE_NO_INSTALL=1); otherwise, or
# when the install fails, it says what is missing and what to run, and exits with 1. The verdict is
# one line, on stdout or into the file named by the first argument. Builds that start at once
# install once: the others wait on the lock, then use what the first one did (an install that
# failed while they waited is reported, not tried again).
set -uo pipefail

verdict_file="${1:-}"
lock="${CORVANE_INSTALL_LOCK:-/tmp/corvane-install-deps.lock}"
failed="$lock.failed"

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

need="$(missing)"
[ -z "$need" ] && exit 0

[ "${CORVANE_NO_INSTALL:-}" = "1" ] && fail "missing $need, and installing is switched off (CorvaneNoInstall / CORVANE_NO_INSTALL=1): run apt-get install $need"
command -v apt-get >/dev/null 2>&1 || fail "missing $need, and this machine has no apt-get: install CMake, make, a C++ compiler and Recast/Detour with its package manager"
[ "$(id -u)" = "0" ] || fail "missing $need, and installing them needs root: run sudo apt-get install $need"
command -v flock >/dev/null 2>&1 || fail "missing $need, and this machine has no flock to install them safely: run apt-get install $need"

exec 9>"$lock" || fail "missing $need, and the lock $lock cannot be made: run apt-get install $need"
waited_from="$(date +%s%N)"
flock 9
need="$(missing)"
[ -z "$need" ] && exit 0
# A build that waited while another one's install failed reports that failure, not a second try.
if [ -f "$failed" ] && [ "$(sed -n 1p "$failed")" = "$need" ] && [ "$(sed -n 2p "$failed")" -gt "$waited_from" ] 2>/dev/null; then
  fail "installing $need with apt-get failed: $(sed -n 3p "$failed")"
fi

# Under the build the line is a warning, so that it shows where a build's messages do not (dotnet run).
said="installing $need with apt-get (the navigation shim builds with them)"
if [ -n "$verdict_file" ]; then echo "corvane_nav : warning : $said"; else echo "corvane_nav: $said"; fi
out="$(mktemp)"
export DEBIAN_FRONTEND=noninteractive
if apt-get update -qq >"$out" 2>&1 &&
   apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=300 $need >>"$out" 2>&1; then
  rm -f "$out" "$failed"
  need="$(missing)"
  [ -z "$need" ] && exit 0
  fail "apt-get installed the packages, but $need is still missing"
fi
why="$(grep -E '^(E|Err):' "$out" | tail -n 1)"
[ -n "$why" ] || why="$(grep -v '^[[:space:]]*$' "$out" | tail -n 1)"
rm -f "$out"
printf '%s\n%s\n%s\n' "$need" "$(date +%s%N)" "$why" >"$failed"
fail "installing $need with apt-get failed: $why"
