#!/usr/bin/env bash
# The client's performance figures, each beside a bare baseline measured in the same run:
#   start to exit with one frame and a screenshot (wall, CPU, peak memory) against a bare raylib
#   window with the game's flags (benchmarks/BareWindow), paired runs A B A B ...;
#   CPU while the window sits idle, against the bare window redrawing for as long;
#   peak memory of a start at 3840x2160 beside 1280x800;
#   allocation per frame in the window (the game's own count) and the headless frame
#   (BenchmarkDotNet with its memory diagnoser, benchmarks/Game.Bench).
# Medians of RUNS pairs; ratios are the median of the pair-by-pair ratios.
# The game measured is what a player runs: published as tools/release.sh publishes it
# (Publish.props: self-contained, compiled ahead of time), the bare window published the same way.
# MEASURE_BUILD=build measures the plain Release builds run by `dotnet` instead.
# Usage: tools/measure.sh [RUNS] [IDLE_SECONDS]   (needs Xvfb; the builds are made first)
set -euo pipefail
runs=${1:-5}
idle=${2:-20}
cd "$(dirname "$0")/.."
# shellcheck source=tools/game-helpers.sh
source tools/game-helpers.sh
out=out/measure
if [ -z "${DISPLAY:-}" ]; then
    if [ "${MEASURE_BUILD:-release}" = build ]; then
        dotnet build src/App -c Release -v q -nologo >/dev/null
        dotnet build benchmarks/BareWindow -c Release -v q -nologo >/dev/null
    else
        rm -rf "$out"
        for p in src/App/App.csproj benchmarks/BareWindow/BareWindow.csproj; do
            dotnet publish "$p" -c Release -r linux-x64 -nologo -v q -o "$out/$(basename "$p" .csproj)" >/dev/null
        done
    fi
    TRAYS_SCREEN=3840x2160x24 exec bash tools/with-display.sh "$0" "$runs" "$idle"
fi

if [ "${MEASURE_BUILD:-release}" = build ]; then
    app=(dotnet src/App/bin/Release/net10.0/Trays.dll)
    bare=(dotnet benchmarks/BareWindow/bin/Release/net10.0/BareWindow.dll)
    build="Release builds run by dotnet"
else
    app=("$out/App/Trays")
    bare=("$out/BareWindow/BareWindow")
    build="published self-contained, ReadyToRun"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data="$work/data" # one data folder for every run: the starts after the first are a player's next start

# wall user sys peak-KiB of one command
timed() { /usr/bin/time -f "%e %U %S %M" -o "$work/t" "$@" >"$work/out" 2>&1; cat "$work/t"; }
median() { sort -g | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

start_app() { timed "${app[@]}" --data-dir "$data" --seed 11 --size "$1" --silent --frames 1 --screenshot "$work/app.png"; }
start_bare() { timed "${bare[@]}" "$1" "$work/bare.png"; }

# CPU seconds a process spends over IDLE seconds, once it has drawn and come to rest.
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
idle_cpu() {
    local pid=$1 hz a b
    hz=$(getconf CLK_TCK)
    # the game says when it has drawn; the bare window draws at once
    if [ -n "$2" ]; then wait_for_line "$work/idle.log" "$2" 20 || true; fi
    sleep 5
    a=$(ticks "$pid"); sleep "$idle"; b=$(ticks "$pid")
    echo "$a $b $hz $idle" | awk '{printf "%.3f\n", ($2 - $1) / $3 / $4}'
}

start_app 1280x800 >/dev/null; start_bare 1280x800 >/dev/null # warm-up: disk caches, the game's first start
: >"$work/starts"
for i in $(seq "$runs"); do
    echo "$(start_app 1280x800) $(start_bare 1280x800)" >>"$work/starts"
done
: >"$work/big"
for i in $(seq "$runs"); do
    echo "$(start_app 3840x2160 | awk '{print $4}') $(start_bare 3840x2160 | awk '{print $4}')" >>"$work/big"
done

: >"$work/idle"
frames=$(( (idle + 10) * 60 ))
for i in $(seq "$runs"); do
    "${app[@]}" --data-dir "$data" --seed 11 --size 1280x800 --silent --frames "$frames" >"$work/idle.log" 2>&1 &
    pid=$!
    a=$(idle_cpu $pid "^First frame")
    wait $pid || true
    alloc=$(grep -o "Allocated [0-9]* B a frame" "$work/idle.log" | awk '{print $2}')
    "${bare[@]}" 1280x800 "$work/bare-idle.png" $((idle + 10)) >"$work/idle.log" 2>&1 &
    pid=$!
    b=$(idle_cpu $pid "")
    wait $pid || true
    echo "$a $b ${alloc:-?}" >>"$work/idle"
done

bench=$(dotnet run -c Release --project benchmarks/Game.Bench -v q -- --filter '*IdleFrame*' --job short 2>/dev/null | grep '| IdleFrame' || true)
frame_us=$(echo "$bench" | awk -F'|' '{gsub(/ /, "", $3); print $3}')
frame_alloc=$(echo "$bench" | awk -F'|' '{gsub(/ /, "", $NF); gsub(/ /, "", $(NF-1)); print ($NF == "" ? $(NF-1) : $NF)}')
[ "$frame_alloc" = "-" ] && frame_alloc="0 B" # the diagnoser writes a dash for nothing allocated

col() { awk -v c="$1" '{print $c}' "$2" | median; }
ratio() { awk -v a="$1" -v b="$2" '{printf "%.4f\n", $a / $b}' "$3" | median; }
mib() { awk '{printf "%.0f", $1 / 1024}'; }
row() { printf "| %s | %s | %s | %sx | %s |\n" "$@"; }

echo "Medians of $runs paired runs (game, then bare window), $build, Xvfb, $(nproc) processors"
echo
echo "| measure | now | bare | ratio | goal |"
echo "|---|---|---|---|---|"
awk '{print $1 + 0, $5 + 0, ($2 + $3), ($6 + $7), $4, $8}' "$work/starts" >"$work/s"
row "start to exit, one frame and a screenshot, wall" "$(col 1 "$work/s") s" "$(col 2 "$work/s") s" "$(ratio 1 2 "$work/s")" "at most 1.5x"
row "same, CPU time" "$(col 3 "$work/s") s" "$(col 4 "$work/s") s" "$(ratio 3 4 "$work/s")" "at most 2x"
row "peak RSS" "$(col 5 "$work/s" | mib) MiB" "$(col 6 "$work/s" | mib) MiB" "$(ratio 5 6 "$work/s")" "at most 1.3x"
row "peak RSS at 3840x2160" "$(col 1 "$work/big" | mib) MiB" "$(col 2 "$work/big" | mib) MiB" "$(ratio 1 2 "$work/big")" "grows with the pixels"
row "CPU over ${idle} s idle in the window" "$(col 1 "$work/idle") cores" "$(col 2 "$work/idle") cores" "$(ratio 1 2 "$work/idle")" "at most 1.1x, less than bare"
printf "| %s | %s | - | - | %s |\n" "headless frame" "${frame_us:-?}, ${frame_alloc:-?} allocated" "under 10 µs, 0 B"
printf "| %s | %s | - | - | %s |\n" "frame in the window" "$(col 3 "$work/idle") B allocated" "0 B"
