#!/usr/bin/env bash
# Runs the window tests against the Linux game as a player unpacks it from the archive that
# tools/release.sh made, instead of against the build beside the tests: whatever publishing
# (trimming, ahead-of-time code) or packing breaks fails here. Then the Windows installer under
# Wine (tools/release/wine-check.sh, which installs Wine when missing). Needs what tools/test.sh installs.
# Usage: tools/test-release.sh [OUTDIR]   (default: out/release)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/out/release}")
version=$(dotnet msbuild "$root/src/App/App.csproj" -getProperty:Version -nologo)
archive="$out/Trays-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "No $archive: run tools/release.sh first." >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
game="$work/Trays-$version-linux-x64/Trays"
[ -x "$game" ] || { echo "The archive holds no runnable Trays-$version-linux-x64/Trays." >&2; exit 1; }
# The game's symbols beside it, where gdb looks for them when a test keeps a crashed game's core.
[ -f "$out/Trays-$version-linux-x64.dbg" ] && ln -s "$out/Trays-$version-linux-x64.dbg" "$(dirname "$game")/Trays.dbg"
echo "Window tests against $archive"
cd "$root"
TRAYS_GAME=$game bash tools/run-tests.sh tests/Desktop.Tests
echo "Windows installer and game under Wine"
bash tools/release/wine-check.sh "$out"
