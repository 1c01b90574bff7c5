#!/usr/bin/env bash
# Requests per second on loopback, measured with wrk (Debian: apt-get install -y wrk):
# "list_country" on the service beside a bare ASP.NET Core endpoint (benchmarks/BareKestrel) that
# answers every POST with the same reply bytes, in alternating rounds of the same run (requests per
# second and server CPU time per reply); then the
# service's own /health and "login" (its per-address limit raised, so every call hashes) for scale.
# Both servers get the same wrk threads and connections, warm-up rounds first (tiered JIT and the
# service's caches settle only after some seconds of load), and the figures are medians.
# Usage: benchmarks/Service.Bench/wrk.sh [seconds per round] [connections] [rounds] [warm-up rounds] [extras: yes|no]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-2}
connections=${2:-32}
rounds=${3:-21}
warmups=${4:-3}
extras=${5:-yes}
threads=4
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
port=$(free_port)
bare_port=$(free_port)
base=http://127.0.0.1:$port
action=$base/tavrin/action
data=$(mktemp -d)
work=$(mktemp -d)
pids=()
# Servers on four cores and wrk on four others, so the two servers meet the same share of a busy machine.
server_cpus=0-3
wrk_cpus=4-7
if [ "$(nproc)" -lt 8 ]; then server_cpus=0-$(( $(nproc) - 1 )); wrk_cpus=$server_cpus; fi
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$data" "$work"; }
trap cleanup EXIT

dotnet build -c Release src/Service -v q -nologo >/dev/null
dotnet build -c Release benchmarks/BareKestrel -v q -nologo >/dev/null
taskset -c "$server_cpus" dotnet src/Service/bin/Release/net10.0/Trays.Service.dll --urls "$base" --data-dir "$data" --Logging:LogLevel:Default=Warning \
  --Service:MaxHashCallsPerAddress=100000000 >"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done

common="lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"
curl -sf "$action" --data "function=register&$common&name=Bench&username=bench&password=bench-pass-1&email=bench@example.com" >/dev/null
curl -sf "$action" --data "function=list_country&$common" >"$work/list_country.json"

taskset -c "$server_cpus" dotnet benchmarks/BareKestrel/bin/Release/net10.0/BareKestrel.dll --urls "http://127.0.0.1:$bare_port" --reply "$work/list_country.json" >"$work/bare.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$bare_port/health" >/dev/null && break; sleep 0.2; done

post_script() { # name body -> lua file
  cat >"$work/$1.lua" <<LUA
wrk.method = "POST"
wrk.body = "$2"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
}
post_script list_country "function=list_country&$common"
post_script login "function=login&$common&login_username=bench&login_password=bench-pass-1"

# The two replies must be the same bytes, or the comparison means nothing.
curl -s "http://127.0.0.1:$bare_port/tavrin/action" --data "function=list_country&$common" | cmp - "$work/list_country.json"
echo "reply: $(wc -c <"$work/list_country.json") bytes: $(head -c 100 "$work/list_country.json")..."

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# One round against one server: "requests/s cpu-microseconds-per-request". The second figure is
# the server's own CPU time per reply, which load from elsewhere on the machine disturbs far less.
measure() { # url pid
  local before after out
  before=$(cpu_ticks "$2")
  out=$(taskset -c "$wrk_cpus" wrk -t"$threads" -c"$connections" -d"${seconds}s" -s "$work/list_country.lua" "$1")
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
service_pid=${pids[0]}
bare_pid=${pids[1]}
# Warm both up first so neither pays for its JIT inside a measured round.
for _ in $(seq "$warmups"); do
  measure "http://127.0.0.1:$bare_port/tavrin/action" "$bare_pid" >/dev/null
  measure "$action" "$service_pid" >/dev/null
done
echo "wrk -t$threads -c$connections, ${seconds}s rounds, $warmups warm-up and $rounds measured rounds each, alternating"
# Short rounds in alternating order, so a burst of load from elsewhere on the machine falls on
# both sides alike; the figures are medians over the rounds.
ratios=(); cpu_ratios=(); bares=(); services=(); bare_cpus=(); service_cpus=()
for round in $(seq "$rounds"); do
  if [ $((round % 2)) -eq 1 ]; then
    read -r bare bare_cpu < <(measure "http://127.0.0.1:$bare_port/tavrin/action" "$bare_pid")
    read -r service service_cpu < <(measure "$action" "$service_pid")
  else
    read -r service service_cpu < <(measure "$action" "$service_pid")
    read -r bare bare_cpu < <(measure "http://127.0.0.1:$bare_port/tavrin/action" "$bare_pid")
  fi
  ratio=$(python3 -c "print(f'{$service/$bare:.2f}')")
  cpu_ratio=$(python3 -c "print(f'{$bare_cpu/$service_cpu:.2f}')")
  ratios+=("$ratio"); cpu_ratios+=("$cpu_ratio"); bares+=("$bare"); services+=("$service")
  bare_cpus+=("$bare_cpu"); service_cpus+=("$service_cpu")
  echo "round $round: bare $bare req/s ($bare_cpu us CPU each), service list_country $service req/s ($service_cpu us CPU each), ratio $ratio (by CPU $cpu_ratio)"
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "median: bare $(median "${bares[@]}") req/s, service list_country $(median "${services[@]}") req/s, ratio $(median "${ratios[@]}")"
echo "median CPU per reply: bare $(median "${bare_cpus[@]}") us, service $(median "${service_cpus[@]}") us, ratio (bare/service) $(median "${cpu_ratios[@]}")"

[ "$extras" = yes ] || exit 0
run() { # title seconds wrk-arguments
  echo "== $1"
  local length=$2
  shift 2
  taskset -c "$wrk_cpus" wrk -t"$threads" -c"$connections" -d"${length}s" --latency "$@" | grep -E 'Requests/sec|Latency|Non-2xx|Socket errors|50%|99%'
}
run "service GET /health" 5 "$base/health"
run "login (PBKDF2-SHA256, 600000 iterations)" 10 -s "$work/login.lua" "$action"
echo "cores: $(nproc)"
# Server-side failures are logged as warnings; under load there should be none.
echo "service lines logged: $(wc -l <"$work/service.log")"
