#!/usr/bin/env bash
# Plays a seeded game in a real window under a virtual display and saves what a player sees:
# the landscape board, the portrait board after a live resize, and the game-over panel.
# A second game replays taps that light two lines at once and saves the reward badge.
# Usage: tools/screenshots.sh OUTDIR [SEED]   (needs Xvfb and xdotool; tools/test.sh installs them)
set -euo pipefail
out=$(realpath -m "${1:?usage: tools/screenshots.sh OUTDIR [SEED]}")
seed=${2:-4}
cd "$(dirname "$0")/.."
mkdir -p "$out"
dotnet build src/App -v q -nologo >/dev/null

if [ -z "${DISPLAY:-}" ]; then exec bash tools/with-display.sh "$0" "$out" "$seed"; fi
# shellcheck source=tools/game-helpers.sh
source tools/game-helpers.sh

start() {
    data=$(mktemp -d)
    log="$data/log.txt"
    start_game "$log" dotnet src/App/bin/Debug/net10.0/Trays.dll --data-dir "$data" --seed "$1" --size 1280x800 --log-events --silent
    app=$GAME_PID
    trap 'kill $app 2>/dev/null || true; rm -rf "$data"' EXIT
    win=$(xdotool search --sync --onlyvisible --pid $app --name '^Trays$' | head -1)
}
start "$seed"

wait_for() { wait_for_line "$log" "$1" 20 || exit 1; }
layout() { sleep 1.6; grep "Event: layout" "$log" | tail -1; }
point() { echo "$1" | grep -o " $2@[0-9-]*,[0-9-]*" | cut -d@ -f2 | tr , ' '; }
shot() {
    local n; n=$(grep -c '^Screenshot:' "$log" || true)
    xdotool key --window "$win" F12
    for _ in $(seq 100); do [ "$(grep -c '^Screenshot:' "$log" || true)" -gt "$n" ] && break; sleep 0.1; done
    cp "$(grep '^Screenshot:' "$log" | tail -1 | cut -d' ' -f2-)" "$out/$1.png"
    echo "$out/$1.png"
}
tap() { xdotool mousemove --window "$win" $1 $2; sleep 0.05; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.25; }

wait_for "Event: score 0"
l=$(layout)
tap $(point "$l" 4); tap $(point "$l" 0); tap $(point "$l" 2)
sleep 0.8
shot landscape

xdotool windowsize "$win" 600 1000
wait_for "Event: layout portrait 600x1000"
l=$(layout)
shot portrait

# Tap the trays in turn until the board is full and the game ends.
for round in $(seq 60); do
    grep -q "Event: game over" "$log" && break
    for t in 0 1 2 3 4 5 6 7 8; do
        grep -q "Event: game over" "$log" && break
        tap $(point "$l" $t)
    done
done
wait_for "Event: game over"
sleep 1.5
shot game_over
grep -E "^(Event: score|First frame)" "$log" | tail -2
kill $app; wait $app 2>/dev/null || true; rm -rf "$data"

# With this seed, these taps (1.6 s apart, so every clearing is over) light two lines on the last.
start 284
wait_for "Event: score 0"
sleep 0.5
l=$(layout)
taps=(6 6 4 5 2 3 2 5 0 6 7 4 8 0 1 8)
for t in "${taps[@]::${#taps[@]}-1}"; do tap $(point "$l" $t); sleep 1.35; done
tap $(point "$l" "${taps[-1]}"); sleep 0.45
shot reward
if ! grep -q '^Line true:2' "$log"; then
    echo "the replayed taps lit no two lines at once: the game's rules or generator changed" >&2
fi
