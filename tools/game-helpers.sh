# Sourced by the scripts that drive the game in a window (measure.sh, play-session.sh,
# screenshots.sh): one way to start it with its log in a file and to wait for a line of that log.

# start_game LOG COMMAND [ARG ...]: runs the game's command line with its output in LOG, in the
# background; GAME_PID is its process id.
start_game() {
    local log=$1
    shift
    "$@" >"$log" 2>&1 &
    GAME_PID=$!
}

# wait_for_line LOG PATTERN [SECONDS]: returns once a line of LOG matches the grep pattern. Fails,
# with the log's last lines, after SECONDS (30) or as soon as the game started last has exited.
wait_for_line() {
    local log=$1 pattern=$2 seconds=${3:-30} i
    for ((i = 0; i < seconds * 20; i++)); do
        grep -q -- "$pattern" "$log" 2>/dev/null && return 0
        if [ -n "${GAME_PID:-}" ] && ! kill -0 "$GAME_PID" 2>/dev/null; then
            grep -q -- "$pattern" "$log" 2>/dev/null && return 0
            echo "The game exited before '$pattern' came. Its log:" >&2
            tail -20 "$log" >&2
            return 1
        fi
        sleep 0.05
    done
    echo "No '$pattern' in $seconds s. The log:" >&2
    tail -20 "$log" >&2
    return 1
}
