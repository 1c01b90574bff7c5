#!/usr/bin/env bash
# Runs the tests once; tools/test.sh starts the display and the database around it.
# One exception: the quick-click window tests send clicks held 6 ms on purpose, and the window
# library reports mouse buttons only as up/down, so a click that falls wholly inside one slow frame
# on a loaded machine leaves no trace. Those tests alone get one more run when they fail; the first
# failure stays in the output, and anything else failing fails the run at once.
set -uo pipefail
cd "$(dirname "$0")/.."
log=$(mktemp)
trap 'rm -f "$log"' EXIT

dotnet test "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
[ "$status" -eq 0 ] && exit 0
# A whole run, or the window tests alone (as against a release), may retry; one narrowed by a
# filter stays as it failed, since the retry runs every quick-click test.
[ $# -eq 0 ] || [ "$*" = tests/Desktop.Tests ] || exit "$status"

failed=$(grep -oE '^\s+Failed [A-Za-z][A-Za-z0-9_.]+' "$log" | awk '{print $2}' | sort -u)
[ -n "$failed" ] || exit "$status"                      # a crash or a build failure
grep -q 'Test host process crashed' "$log" && exit "$status"
if echo "$failed" | grep -vq '^Trays\.Desktop\.Tests\.QuickClickTests\.'; then exit "$status"; fi
if grep -E '^Failed!' "$log" | grep -vq 'Trays.Desktop.Tests.dll'; then exit "$status"; fi
echo "== Only quick-click window tests failed; running them once more: $(echo $failed | tr '\n' ' ')"
exec dotnet test tests/Desktop.Tests --no-build --filter "FullyQualifiedName~Trays.Desktop.Tests.QuickClickTests"
