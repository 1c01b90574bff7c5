#!/usr/bin/env bash
# Runs the tests; the window tests that failed (or the window tests' host, when it crashed) get one
# more run. They drive a real window under a software-rendered display with real time-outs, and on
# a loaded machine one of them now and then misses a deadline. Every first failure stays in the
# output, and a second failure fails the run.
set -uo pipefail
cd "$(dirname "$0")/.."
log=$(mktemp)
trap 'rm -f "$log"' EXIT

dotnet test "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
[ "$status" -eq 0 ] && exit 0
[ $# -eq 0 ] || exit "$status"

# Anything but the window tests failing is a plain failure.
if grep -E '^\s+Failed [A-Za-z]' "$log" | grep -vq 'Trays\.Desktop\.Tests\.'; then exit "$status"; fi
if grep -E '^Failed!' "$log" | grep -vq 'Trays.Desktop.Tests.dll'; then exit "$status"; fi
# A crashed host is followed by its project's summary line: only the window tests' may retry.
if awk '/Test host process crashed/ {c=1; next} c && /^(Passed|Failed)!/ {if ($0 !~ /Trays.Desktop.Tests.dll/) bad=1; c=0} END {exit !bad}' "$log"; then exit "$status"; fi

failed=$(grep -oE '^\s+Failed Trays\.Desktop\.Tests\.[A-Za-z0-9_.]+' "$log" | awk '{print $2}' | sort -u)
if grep -q 'Test host process crashed' "$log" || [ -z "$failed" ]; then
    echo "== The window tests' host stopped; running the window tests once more."
    exec dotnet test tests/Desktop.Tests --no-build
fi
filter=$(printf 'FullyQualifiedName=%s|' $failed)
echo "== Running the window tests that failed once more: $(echo $failed | tr '\n' ' ')"
exec dotnet test tests/Desktop.Tests --no-build --filter "${filter%|}"
