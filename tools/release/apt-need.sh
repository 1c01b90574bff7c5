#!/usr/bin/env bash
# Installs the Debian packages named whose command is missing, as tools/test.sh does for the tests.
# Usage: tools/release/apt-need.sh COMMAND:PACKAGE ...   (e.g. makensis:nsis wine:wine)
set -euo pipefail
need=()
for pair in "$@"; do command -v "${pair%%:*}" >/dev/null || need+=("${pair#*:}"); done
[ ${#need[@]} -eq 0 ] && exit 0
packages=$(printf '%s\n' "${need[@]}" | sort -u | tr '\n' ' ')
if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null; then sudo=(sudo); else
    echo "These Debian packages are needed: $packages- install them as root (apt-get install $packages) and run again." >&2
    exit 1
fi
echo "Installing $packages"
export DEBIAN_FRONTEND=noninteractive
# One apt at a time on a machine that builds several branches side by side.
lock=(); command -v flock >/dev/null && lock=(flock /tmp/trays-apt.lock)
"${lock[@]}" "${sudo[@]}" apt-get update -qq
# shellcheck disable=SC2086
"${lock[@]}" "${sudo[@]}" apt-get install -y -qq --no-install-recommends $packages >/dev/null
