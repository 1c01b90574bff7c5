#!/usr/bin/env bash
# The score boards as a player's request meets them, as the score table grows: for each size a
# fresh database is filled with a year of games (three modes, players who play far more than
# others, a fifth of the games the day's puzzle, many tied scores), then "list_board" (all time,
# this week, today's puzzle; without and with a "user_id", whose rank is then looked up) and
# "submit_score" (a finished game replayed, stored, its ranks looked up) are timed over HTTP on
# loopback: the first request after a start, and the median of the warm ones after it. Beside each,
# the database's own command-line tool runs the very statements the store runs (printed by
# Service.Bench --board-sql) on the same file: sqlite3 (first: a fresh process's run less one that
# only opens the file; warm: many runs in one process), or psql's own timing; for "submit_score"
# that is its writes and its two rank lookups, without the replay. The bare Kestrel
# endpoint answering with the board's reply bytes gives the web stack's floor. Every board and rank
# served and every one the tool prints is checked against the board worked out from the rows.
# The query plans are printed for the largest size. With TRAYS_TEST_POSTGRES set (run it through
# tools/with-postgres.sh) the same follows on PostgreSQL, psql beside it.
# Usage: benchmarks/Service.Bench/boards.sh ["ROWS:ACCOUNTS ..."] [warm requests]
#   default sizes "10000:1000 100000:10000 1000000:50000"; BOARDS_POSTGRES_ONLY=1 skips SQLite.
set -euo pipefail
cd "$(dirname "$0")/../.."
sizes=${1:-"10000:1000 100000:10000 1000000:50000"}
runs=${2:-30}
export MSBUILDDISABLENODEREUSE=1
if ! command -v sqlite3 >/dev/null; then
    if [ "$(id -u)" -eq 0 ]; then sudo=(); else sudo=(sudo); fi
    DEBIAN_FRONTEND=noninteractive flock /tmp/trays-apt.lock "${sudo[@]}" apt-get install -y -qq sqlite3 >/dev/null
fi
dotnet build -c Release src/Service -v q -nologo >/dev/null
dotnet build -c Release benchmarks/BareKestrel -v q -nologo >/dev/null
dotnet build -c Release benchmarks/Service.Bench -v q -nologo >/dev/null
bench=benchmarks/Service.Bench/bin/Release/net10.0/Service.Bench.dll
python3 benchmarks/Service.Bench/boards.py "$(python3 -c 'import json, sys; print(json.dumps({
    "service": ["dotnet", "src/Service/bin/Release/net10.0/Trays.Service.dll"],
    "bare": ["dotnet", "benchmarks/BareKestrel/bin/Release/net10.0/BareKestrel.dll"],
    "sql": json.loads(sys.argv[1]), "record": sys.argv[2], "sizes": sys.argv[3], "runs": int(sys.argv[4]),
    "postgres": sys.argv[5], "postgres_only": sys.argv[6] == "1"}))' \
    "$(dotnet "$bench" --board-sql)" "$(dotnet "$bench" --record)" "$sizes" "$runs" "${TRAYS_TEST_POSTGRES:-}" "${BOARDS_POSTGRES_ONLY:-}")"
echo
echo "cores: $(nproc); load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
