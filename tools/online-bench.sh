#!/usr/bin/env bash
# The cost of the embedded service, in the release build under a virtual display:
# 1. start to first frame, the game with its own service beside the same game pointed at an
#    address where nothing listens (so nothing starts), runs alternating so drift hits both;
# 2. the round trip of one small request to the embedded service, beside a bare endpoint.
# Usage: tools/online-bench.sh [RUNS]   (needs Xvfb; tools/test.sh installs it)
set -euo pipefail
runs=${1:-9}
cd "$(dirname "$0")/.."
dotnet build src/App -c Release -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then exec bash tools/with-display.sh "$0" "$runs"; fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
game() { dotnet src/App/bin/Release/net10.0/Trays.dll --data-dir "$work/$1" --size 1280x800 --silent --frames 1 "${@:2}" 2>"$work/stderr" || { echo "run $1 failed: $(grep -v FONT "$work/stderr" | tail -3)" >&2; true; }; }
first() { grep -o 'First frame drawn [0-9]*' | grep -o '[0-9]*$' || { echo "a run drew no frame" >&2; exit 1; }; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

game warm >/dev/null 2>&1 || true; game warm --service http://127.0.0.1:9 >/dev/null 2>&1 || true
: >"$work/with"; : >"$work/without"; : >"$work/ratio"
for i in $(seq "$runs"); do
    a=$(game "w$i" | first)
    b=$(game "n$i" --service http://127.0.0.1:9 | first)
    echo "$a" >>"$work/with"; echo "$b" >>"$work/without"
    awk -v a="$a" -v b="$b" 'BEGIN {printf "%.3f\n", a / b}' >>"$work/ratio"
done
echo "Start to first frame, $runs runs each, median ms (min-max):"
for k in with without; do
    printf '  %-8s %s (%s-%s)\n' "$k" "$(median <"$work/$k")" "$(sort -n "$work/$k" | head -1)" "$(sort -n "$work/$k" | tail -1)"
done
echo "  ratio with/without, median of pairs: $(median <"$work/ratio")"

echo "Round trip of one small request (BenchmarkDotNet):"
dotnet run -c Release --project benchmarks/Service.Bench -- --filter '*RoundTrip*' --warmupCount 5 --iterationCount 20 2>&1 \
    | sed -n '/^| *Method/,/^$/p'
