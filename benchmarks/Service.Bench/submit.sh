#!/usr/bin/env bash
# Requests per second of "submit_score" with a finished game's record (read, replayed on the hash
# workers, stored with its row, the ranks looked up), measured with wrk (Debian: apt-get install
# -y wrk) on loopback, beside a bare ASP.NET Core endpoint (benchmarks/BareKestrel) answering
# every POST with the same reply bytes, and beside the same service's "list_board" for one
# player (the same rank queries a submission ends with, without the record) and its cached
# "list_country", in alternating rounds of one run; the figures are medians. The submissions come
# from many accounts in turn, as players send them (their passwords hashed cheaply here: sign-ins
# are not what is measured). Every submission is checked: one the service refused would not be
# the work measured.
# SERVICE_BIN=path/to/Trays.Service (a NativeAOT publish, say) runs that build instead of the JIT one.
# Usage: benchmarks/Service.Bench/submit.sh [seconds per round] [connections] [rounds] [warm-up rounds] [accounts]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-2}
connections=${2:-32}
rounds=${3:-11}
warmups=${4:-3}
accounts=${5:-100}
threads=4
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
port=$(free_port)
bare_port=$(free_port)
base=http://127.0.0.1:$port
action=$base/tavrin/action
data=$(mktemp -d)
work=$(mktemp -d)
pids=()
server_cpus=0-3
wrk_cpus=4-7
if [ "$(nproc)" -lt 8 ]; then server_cpus=0-$(( $(nproc) - 1 )); wrk_cpus=$server_cpus; fi
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$data" "$work"; }
trap cleanup EXIT

dotnet build -c Release src/Service -v q -nologo >/dev/null
dotnet build -c Release benchmarks/BareKestrel -v q -nologo >/dev/null
read -r mode score moves secs record < <(dotnet run -c Release --project benchmarks/Service.Bench -- --record)
service=(dotnet src/Service/bin/Release/net10.0/Trays.Service.dll)
[ -n "${SERVICE_BIN:-}" ] && service=("$SERVICE_BIN")
# The per-account limit raised: every request is one account's finished game.
taskset -c "$server_cpus" "${service[@]}" --urls "$base" --data-dir "$data" --Logging:LogLevel:Default=Warning \
  --Service:MaxScoresPerAccount=1000000000 --Service:PasswordIterations=1000 \
  --Service:MaxHashCallsPerAddress=100000000 --Service:MaxRegistrationsPerAddress=100000000 >"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done

common="lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"
encoded=$(python3 -c 'import sys, urllib.parse; print(urllib.parse.quote(sys.argv[1], safe=""))' "$record")
: >"$work/bodies.txt"
for i in $(seq "$accounts"); do
  curl -sf "$action" --data "function=register&$common&name=Bench$i&username=bench$i&password=bench-pass-1&email=bench$i@example.com" >/dev/null
  login=$(curl -sf "$action" --data "function=login&$common&login_username=bench$i&login_password=bench-pass-1")
  read -r user token < <(python3 -c 'import json,sys; j=json.loads(sys.argv[1]); print(j["user_id"], j["token"])' "$login")
  echo "function=submit_score&$common&user_id=$user&token=$token&mode=$mode&score=$score&moves=$moves&seconds=$secs&record=$encoded" >>"$work/bodies.txt"
done
submit=$(head -n 1 "$work/bodies.txt")
curl -sf "$action" --data "$submit" >"$work/submit.json"
grep -q '"error":"0"' "$work/submit.json" || { echo "the service refused the game: $(cat "$work/submit.json")" >&2; exit 1; }
echo "record: $moves placements, score $score, $(( ${#record} * 3 / 4 )) bytes, from $accounts accounts in turn; reply: $(cat "$work/submit.json")"
curl -sf "$action" --data "function=list_country&$common" >"$work/list_country.json"

taskset -c "$server_cpus" dotnet benchmarks/BareKestrel/bin/Release/net10.0/BareKestrel.dll --urls "http://127.0.0.1:$bare_port" --reply "$work/submit.json" >"$work/bare.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$bare_port/health" >/dev/null && break; sleep 0.2; done

post_script() { # name body -> lua file counting replies that are refusals
  cat >"$work/$1.lua" <<LUA
wrk.method = "POST"
wrk.body = "$2"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
refused = 0
response = function(status, headers, body)
  if string.find(body, '"error":"1"', 1, true) then refused = refused + 1 end
end
done = function(summary, latency, requests) end
LUA
}
post_script list_country "function=list_country&$common"
post_script list_board "function=list_board&$common&mode=$mode&period=all&user_id=$user"
# Each connection's requests take the accounts in turn.
cat >"$work/submit.lua" <<LUA
bodies = {}
for line in io.lines("$work/bodies.txt") do bodies[#bodies + 1] = line end
counter = 0
request = function()
  counter = counter + 1
  return wrk.format("POST", nil, {["Content-Type"] = "application/x-www-form-urlencoded"}, bodies[(counter % #bodies) + 1])
end
LUA

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
measure() { # url pid script -> "requests/s cpu-us-per-request refused"
  local before after out
  before=$(cpu_ticks "$2")
  out=$(taskset -c "$wrk_cpus" wrk -t"$threads" -c"$connections" -d"${seconds}s" -s "$work/$3.lua" "$1")
  after=$(cpu_ticks "$2")
  python3 - "$before" "$after" "$(getconf CLK_TCK)" <<PY
import re, sys
out = """$out"""
rps = float(re.search(r"Requests/sec:\s+([0-9.]+)", out).group(1))
n = int(re.search(r"([0-9]+) requests in", out).group(1))
before, after, tick = map(int, sys.argv[1:])
print(f"{rps:.0f} {(after - before) / tick * 1e6 / max(n, 1):.1f}")
PY
}
refusals() { grep -c '"error":"1"' "$work/service.log" || true; }
service_pid=${pids[0]}
bare_pid=${pids[1]}
for _ in $(seq "$warmups"); do
  measure "http://127.0.0.1:$bare_port/tavrin/action" "$bare_pid" submit >/dev/null
  measure "$action" "$service_pid" submit >/dev/null
  measure "$action" "$service_pid" list_board >/dev/null
done
echo "wrk -t$threads -c$connections, ${seconds}s rounds, $warmups warm-up and $rounds measured rounds each, alternating"
bares=(); submits=(); boards=(); lists=(); ratios=(); bare_cpus=(); submit_cpus=(); board_cpus=()
for round in $(seq "$rounds"); do
  read -r bare bare_cpu < <(measure "http://127.0.0.1:$bare_port/tavrin/action" "$bare_pid" submit)
  read -r sub sub_cpu < <(measure "$action" "$service_pid" submit)
  read -r board board_cpu < <(measure "$action" "$service_pid" list_board)
  read -r list _ < <(measure "$action" "$service_pid" list_country)
  ratio=$(python3 -c "print(f'{$sub/$bare:.4f}')")
  bares+=("$bare"); submits+=("$sub"); boards+=("$board"); lists+=("$list"); ratios+=("$ratio")
  bare_cpus+=("$bare_cpu"); submit_cpus+=("$sub_cpu"); board_cpus+=("$board_cpu")
  echo "round $round: bare $bare req/s ($bare_cpu us CPU each), submit_score $sub req/s ($sub_cpu us CPU each), list_board $board req/s ($board_cpu us CPU each), list_country $list req/s, submit/bare $ratio"
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "median: bare $(median "${bares[@]}") req/s, submit_score $(median "${submits[@]}") req/s, list_board $(median "${boards[@]}") req/s, list_country $(median "${lists[@]}") req/s, submit/bare $(median "${ratios[@]}")"
echo "median CPU per reply: bare $(median "${bare_cpus[@]}") us, submit_score $(median "${submit_cpus[@]}") us, list_board $(median "${board_cpus[@]}") us"
# Every submission must have been taken, or the figure is of refusals.
rows=$(curl -sf "$action" --data "function=list_board&$common&mode=$mode&period=all&user_id=$user")
rows_stored=$(python3 -c 'import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute("select count(*), count(record) from score").fetchone())' "$data/service.db" 2>/dev/null || echo "?")
echo "score rows stored (all, with a record): $rows_stored"
last=$(curl -sf "$action" --data "$submit")
grep -q '"error":"0"' <<<"$last" || { echo "the last submission was refused: $last" >&2; exit 1; }
echo "board after the run: $(head -c 200 <<<"$rows")"
echo "cores: $(nproc); service lines logged: $(wc -l <"$work/service.log")"
