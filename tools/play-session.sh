#!/usr/bin/env bash
# A measured run of the release build in a real window: time from start to the first drawn
# frame, then a minute of play (taps on the trays, a new game with Return after each game
# over), then the process's resident and peak memory.
# Usage: tools/play-session.sh [SECONDS]   (needs Xvfb and xdotool; tools/test.sh installs them)
set -euo pipefail
seconds=${1:-60}
cd "$(dirname "$0")/.."
dotnet build src/App -c Release -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then exec bash tools/with-display.sh "$0" "$seconds"; fi
# shellcheck source=tools/game-helpers.sh
source tools/game-helpers.sh

data=$(mktemp -d)
log="$data/log.txt"
start_game "$log" dotnet src/App/bin/Release/net10.0/Trays.dll --data-dir "$data" --seed 11 --size 1280x800 --log-events --silent
app=$GAME_PID
trap 'kill $app 2>/dev/null || true; rm -rf "$data"' EXIT
win=$(xdotool search --sync --onlyvisible --pid "$app" --name '^Trays$' | head -1)
wait_for_line "$log" "Event: score 0"
sleep 1.6
l=$(grep "Event: layout" "$log" | tail -1)
point() { echo "$l" | grep -o " $1@[0-9-]*,[0-9-]*" | cut -d@ -f2 | tr , ' '; }

rss() { awk '/VmRSS/ {printf "%d", $2/1024}' /proc/$app/status; }
start=$SECONDS; end=$((SECONDS + seconds)); taps=0; games=1; samples="$(rss)"; next=$((SECONDS + 10))
while [ $SECONDS -lt $end ]; do
    if [ $SECONDS -ge $next ]; then samples="$samples $(rss)"; next=$((next + 10)); fi
    for t in 4 0 8 2 6 1 7 3 5; do
        xdotool mousemove --window "$win" $(point $t); sleep 0.03; xdotool mousedown 1; sleep 0.06; xdotool mouseup 1; sleep 0.15
        taps=$((taps + 1))
    done
    if [ "$(grep -c 'Event: game over' "$log")" -ge "$games" ]; then
        sleep 1; xdotool key --window "$win" Return; games=$((games + 1)); sleep 1
    fi
done
grep '^First frame' "$log"
echo "Played ${seconds} s: $taps taps, $(grep -c 'Event: tray . holds \[[0-9]' "$log") placements, $(grep -c '^Line true:' "$log") line matches, $(grep -c 'Event: game over' "$log") games over"
echo "Resident MiB every 10 s: $samples"
awk '/VmRSS|VmHWM/ {printf "%s %d MiB\n", $1, $2/1024}' /proc/$app/status
