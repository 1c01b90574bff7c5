#!/usr/bin/env bash
# The client's performance figures, each beside a bare baseline measured in the same run. The game
# is measured as a player on Linux gets it (compiled with NativeAOT, the first start's art painted
# at packing, as tools/release.sh packs it) and beside it the same package compiled ReadyToRun (as
# Windows ships); the baseline is a bare raylib window with the game's flags (benchmarks/BareWindow)
# compiled each way. Runs go game, bare, game, bare ... for each way; ratios are the medians of
# the pair-by-pair ratios.
#   first start: a fresh data folder for every counted run, as a player's first start meets it;
#   warm start: one data folder, filled by an uncounted run, as every later start meets it;
#     both start, draw one frame and exit, the game writing a screenshot, the bare window none;
#   peak memory at 3840x2160, neither writing a screenshot;
#   idle: cores and wake-ups a second (context switches of all the process's threads, from
#     /proc/PID/task/*/status) over IDLE seconds after 5 s at rest, the window focused, first with
#     the pointer outside it, then resting over it; the game's hand tip plays 2.4 s every 8 s at
#     rest, so beside the whole span's figure is its median second (the seconds between tips, when
#     nothing moves); against the bare window waiting on events (raylib's event waiting, the floor)
#     and the bare window redrawing at 60 Hz;
#   allocation per frame in the window (the game's own count) and the headless frame
#     (BenchmarkDotNet with its memory diagnoser, benchmarks/Game.Bench).
# Usage: tools/measure.sh [RUNS] [IDLE_SECONDS] [IDLE_RUNS]   (defaults 7, 20, 3; needs python3, Xvfb and
# xdotool, as tools/test.sh installs them, and what tools/release.sh needs to build)
set -euo pipefail
runs=${1:-7}
idle=${2:-20}
idle_runs=${3:-3}
cd "$(dirname "$0")/.."
out=out/measure
if [ -z "${MEASURE_INSIDE:-}" ]; then
    rm -rf "$out"
    publish() { # PROJECT FOLDER PROPERTY...
        local project=$1 dir=$2; shift 2
        dotnet publish "$project" -c Release -r linux-x64 --self-contained -nologo -v q \
            -p:SatelliteResourceLanguages=en "$@" -o "$dir" >"$out.log" 2>&1 || { cat "$out.log" >&2; exit 1; }
    }
    mkdir -p "$out"
    for name in aot r2r; do
        if [ $name = aot ]; then way=(-p:PublishAot=true -p:PublishReadyToRun=false); else way=(-p:PublishAot=false -p:PublishReadyToRun=true); fi
        publish src/App/App.csproj "$out/$name/App" "${way[@]}"
        "$out/$name/App/Trays" --paint-art "$out/$name/App/art" >/dev/null
        publish benchmarks/BareWindow/BareWindow.csproj "$out/$name/BareWindow" "${way[@]}"
    done
    MEASURE_INSIDE=1 TRAYS_SCREEN=3840x2160x24 exec bash tools/with-display.sh "$0" "$runs" "$idle" "$idle_runs"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# wall user sys peak-KiB of one command, to the microsecond (GNU time prints hundredths only, a
# step of 5% of a 0.2 s start). The peak counts from the spawn, so it is never below python's own
# 14 MiB: far under either window's.
timed() {
    python3 -c 'import os, shutil, sys, time
out = os.open(sys.argv[1], os.O_WRONLY | os.O_CREAT | os.O_TRUNC)
io = [(os.POSIX_SPAWN_DUP2, out, 1), (os.POSIX_SPAWN_DUP2, out, 2)]
t = time.perf_counter()
pid = os.posix_spawn(shutil.which(sys.argv[2]) or sys.argv[2], sys.argv[2:], os.environ, file_actions=io)
_, _, r = os.wait4(pid, 0)
wall = time.perf_counter() - t
print(f"{wall:.6f} {r.ru_utime:.6f} {r.ru_stime:.6f} {r.ru_maxrss}")' "$work/out" "$@"
}
median() { sort -g | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

# The commands, for /usr/bin/time to run: WAY DATA SIZE [ARG...] and WAY SIZE
game() { echo "$out/$1/App/Trays" --data-dir "$2" --seed 11 --size "$3" --silent --frames 1 "${@:4}"; }
bare() { echo "$out/$1/BareWindow/BareWindow" "$2" -; }

# Starts, one line per pair: game's wall user sys peak, then the bare window's.
starts() { # WAY first|warm SIZE FILE
    local way=$1 kind=$2 size=$3 file=$4 shot=()
    [ "$size" = 1280x800 ] && shot=(--screenshot "$work/app.png")
    rm -rf "$work/data"
    # warm-up: disk caches, and the warm start's data folder (the paths hold no spaces)
    $(game "$way" "$work/data" "$size" "${shot[@]}") >/dev/null 2>&1
    $(bare "$way" "$size") >/dev/null 2>&1
    : >"$file"
    for _ in $(seq "$runs"); do
        [ "$kind" = first ] && rm -rf "$work/data"
        # shellcheck disable=SC2046
        echo "$(timed $(game "$way" "$work/data" "$size" "${shot[@]}")) $(timed $(bare "$way" "$size"))" >>"$file"
    done
}
for way in aot r2r; do
    starts $way first 1280x800 "$work/first-$way"
    starts $way warm 1280x800 "$work/warm-$way"
    starts $way warm 3840x2160 "$work/big-$way"
done

# Idle: CPU ticks and context switches of a process, sampled once a second.
sample() { # PID -> "ticks switches" (threads that ended keep their CPU in stat, not their switches)
    local pid=$1 sw=0 t
    for t in /proc/"$pid"/task/*/status; do
        sw=$((sw + $(awk '/ctxt_switches/ {s += $2} END {print s + 0}' "$t" 2>/dev/null || echo 0)))
    done
    echo "$(awk '{print $14 + $15}' "/proc/$pid/stat") $sw"
}
# Cores and wake-ups a second over SECONDS: the whole span's, then its median second's.
watch_idle() { # PID SECONDS -> "cores wakeups median-cores median-wakeups"
    local pid=$1 hz prev now
    hz=$(getconf CLK_TCK)
    : >"$work/seconds"
    prev=$(sample "$pid")
    local first=$prev
    for _ in $(seq "$2"); do
        sleep 1
        now=$(sample "$pid")
        echo "$prev $now" | awk -v hz="$hz" '{print ($3 - $1) / hz, $4 - $2}' >>"$work/seconds"
        prev=$now
    done
    echo "$first $now" | awk -v hz="$hz" -v s="$2" '{printf "%.3f %.0f ", ($3 - $1) / hz / s, ($4 - $2) / s}'
    echo "$(awk '{print $1}' "$work/seconds" | median) $(awk '{print $2}' "$work/seconds" | median)"
}
window_of() { xdotool search --sync --onlyvisible --name "$1" | head -1; }
pointer_outside() { xdotool mousemove 3800 2100; }
pointer_over() { xdotool mousemove --window "$1" 640 400; }

: >"$work/idle-game"; : >"$work/idle-wait"; : >"$work/idle-60"; : >"$work/game-seconds-outside"; : >"$work/game-seconds-over"
for _ in $(seq "$idle_runs"); do
    rm -rf "$work/data"
    $(game aot "$work/data" 1280x800) >/dev/null 2>&1 # the data folder of a later start
    "$out/aot/App/Trays" --data-dir "$work/data" --seed 11 --size 1280x800 --silent >"$work/idle.log" 2>&1 &
    pid=$!
    for _ in $(seq 200); do grep -q "^First frame" "$work/idle.log" 2>/dev/null && break; sleep 0.1; done
    wid=$(window_of '^Trays$')
    xdotool windowfocus "$wid" || true; pointer_outside
    sleep 5; outside=$(watch_idle $pid "$idle")
    cat "$work/seconds" >>"$work/game-seconds-outside"
    pointer_over "$wid"
    sleep 5; over=$(watch_idle $pid "$idle")
    cat "$work/seconds" >>"$work/game-seconds-over"
    kill -TERM $pid; wait $pid || true
    echo "$outside $over" >>"$work/idle-game"
    for mode in wait 60; do
        if [ $mode = wait ]; then "$out/aot/BareWindow/BareWindow" 1280x800 - 0 wait >/dev/null 2>&1 &
        else "$out/aot/BareWindow/BareWindow" 1280x800 - $((2 * idle + 40)) >/dev/null 2>&1 & fi
        pid=$!
        wid=$(window_of '^Bare$')
        xdotool windowfocus "$wid" || true; pointer_outside
        sleep 5; a=$(watch_idle $pid "$idle")
        pointer_over "$wid"
        sleep 5; b=$(watch_idle $pid "$idle")
        kill -TERM $pid; wait $pid || true
        echo "$a $b" >>"$work/idle-$mode"
    done
done

# Allocation in the window: a counted run with the game's own count.
rm -rf "$work/data"
"$out/aot/App/Trays" --data-dir "$work/data" --seed 11 --size 1280x800 --silent --frames 600 >"$work/alloc.log" 2>&1 || true
alloc=$(grep -o "Allocated [0-9]* B a frame" "$work/alloc.log" | awk '{print $2}')

bench=$(dotnet run -c Release --project benchmarks/Game.Bench -v q -- --filter '*IdleFrame*' --job short 2>/dev/null | grep '| IdleFrame' || true)
frame_us=$(echo "$bench" | awk -F'|' '{gsub(/ /, "", $3); print $3}')
frame_alloc=$(echo "$bench" | awk -F'|' '{gsub(/ /, "", $NF); gsub(/ /, "", $(NF-1)); print ($NF == "" ? $(NF-1) : $NF)}')
[ "$frame_alloc" = "-" ] && frame_alloc="0 B" # the diagnoser writes a dash for nothing allocated

col() { awk -v c="$1" '{print $c}' "$2" | median; }
ratio() { awk -v a="$1" -v b="$2" '{printf "%.4f\n", $a / $b}' "$3" | median; }
mib() { awk '{printf "%.0f", $1 / 1024}'; }
# wall cpu peak of the game, then of the bare window
for f in "$work"/first-* "$work"/warm-* "$work"/big-*; do
    awk '{print $1 + 0, $5 + 0, ($2 + $3), ($6 + $7), $4, $8}' "$f" >"$f.s"
done
# A row: MEASURE, then for aot and r2r COLUMN-GAME COLUMN-BARE FILE-STEM, a unit, a goal
row() { # MEASURE GAMECOL BARECOL STEM UNIT GOAL
    local m=$1 a=$2 b=$3 stem=$4 unit=$5 goal=$6 cells=() way v1 v2
    for way in aot r2r; do
        v1=$(col "$a" "$work/$stem-$way.s") v2=$(col "$b" "$work/$stem-$way.s")
        if [ "$unit" = MiB ]; then v1="$(echo "$v1" | mib) MiB" v2="$(echo "$v2" | mib) MiB"; else v1="$v1 $unit" v2="$v2 $unit"; fi
        cells+=("$v1" "$v2" "$(ratio "$a" "$b" "$work/$stem-$way.s")x")
    done
    printf "| %s | %s | %s | %s | %s | %s | %s | %s |\n" "$m" "${cells[@]}" "$goal"
}
idle_cell() { # FILE FIELD -> median over runs
    col "$2" "$1"
}

echo "Medians of $runs paired runs (game, then bare window; idle: $idle_runs runs), published self-contained for linux-x64, Xvfb, $(nproc) processors"
echo
echo "| measure | NativeAOT game | NativeAOT bare | ratio | ReadyToRun game | ReadyToRun bare | ratio | goal (NativeAOT) |"
echo "|---|---|---|---|---|---|---|---|"
row "first start (fresh data folder) to exit, one frame, wall" 1 2 first s "at most 1.2x"
row "first start, CPU time" 3 4 first s "at most 2x"
row "first start, peak RSS" 5 6 first MiB "at most 1.15x"
row "warm start to exit, one frame and a screenshot, wall" 1 2 warm s "at most 1.0x"
row "warm start, CPU time" 3 4 warm s "at most 1.3x"
row "warm start, peak RSS" 5 6 warm MiB "at most 1.1x"
row "peak RSS at 3840x2160 (no screenshot either side)" 5 6 big MiB "at most 1.1x"
echo
echo "Idle, NativeAOT, window focused, ${idle} s after 5 s at rest (cores, wake-ups a second; the median second beside the whole span):"
echo
echo "| window | pointer outside: span | median second | pointer over it: span | median second | goal |"
echo "|---|---|---|---|---|---|"
idle_row() { # NAME FILE GOAL
    printf "| %s | %s cores, %s/s | %s cores, %s/s | %s cores, %s/s | %s cores, %s/s | %s |\n" "$1" \
        "$(idle_cell "$2" 1)" "$(idle_cell "$2" 2)" "$(idle_cell "$2" 3)" "$(idle_cell "$2" 4)" \
        "$(idle_cell "$2" 5)" "$(idle_cell "$2" 6)" "$(idle_cell "$2" 7)" "$(idle_cell "$2" 8)" "$3"
}
idle_row "the game (its hand tip plays in the span, not in the median second)" "$work/idle-game" "at most 0.05 cores, 100/s, nothing moving"
idle_row "bare window, raylib's event waiting" "$work/idle-wait" "the floor"
idle_row "bare window redrawing at 60 Hz" "$work/idle-60" "beside the hand tip playing"
# The hand tip's seconds (about 2.4 s of every 8, with their edges) can hold the median of a short
# span: the seconds it does not touch, told apart by their count, are the "nothing moving" figure.
quiet() { awk '$2 < 500 {print}' "$1"; }
printf "The game's seconds untouched by the hand tip (under 500 wake-ups; %s of %s pointer outside, %s of %s over it): median %s cores, %s/s outside; %s cores, %s/s over.\n" \
    "$(quiet "$work/game-seconds-outside" | wc -l)" "$(wc -l <"$work/game-seconds-outside")" \
    "$(quiet "$work/game-seconds-over" | wc -l)" "$(wc -l <"$work/game-seconds-over")" \
    "$(quiet "$work/game-seconds-outside" | awk '{print $1}' | median)" "$(quiet "$work/game-seconds-outside" | awk '{print $2}' | median)" \
    "$(quiet "$work/game-seconds-over" | awk '{print $1}' | median)" "$(quiet "$work/game-seconds-over" | awk '{print $2}' | median)"
echo "Wake-ups each second, the game's first idle run: outside $(head -"$idle" "$work/game-seconds-outside" | awk '{printf "%s ", $2}'); over $(head -"$idle" "$work/game-seconds-over" | awk '{printf "%s ", $2}')"
echo
printf "Headless frame: %s, %s allocated (goal under 10 µs, 0 B). In the window: %s B allocated a frame (goal 0 B).\n" \
    "${frame_us:-?}" "${frame_alloc:-?}" "${alloc:-?}"
echo "Sizes: NativeAOT game $(du -sm "$out/aot/App" | cut -f1) MiB unpacked, ReadyToRun $(du -sm "$out/r2r/App" | cut -f1) MiB"
