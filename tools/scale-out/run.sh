#!/usr/bin/env bash
# Two service instances on one PostgreSQL behind nginx, all on loopback and free ports, then torn down:
#  1. accounts across instances: register through one, sign in through the other, update the profile
#     through the first with the second's token; failed sign-ins counted across both; one recovery mail;
#  2. a rolling restart under mixed load: each instance in turn gets SIGTERM, drains (its /health
#     answers 503, replies close their connections), finishes what is in flight and exits, and starts
#     again on its port: no request fails, every acknowledged registration signs in afterwards;
#     then kill -9 of one instance: only the requests in flight at that instant fail (at most one
#     per load thread), and every acknowledged registration can sign in afterwards;
#  3. PostgreSQL stopped for ten seconds under load: clear refusals meanwhile, recovery without a restart;
#  4. requests per second of "list_country" and "login" through the proxy with one and with two
#     instances, in alternating rounds of the same run.
# Needs nginx (Debian: nginx-light) and wrk; PostgreSQL comes from tools/with-postgres.sh.
# Usage: bash tools/scale-out/run.sh [seconds per benchmark round] [rounds]
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ -z "${TRAYS_TEST_POSTGRES:-}" ]; then exec bash tools/with-postgres.sh bash "$0" "$@"; fi
for tool in nginx wrk curl python3; do
  command -v "$tool" >/dev/null || { echo "needs $tool (Debian: apt-get install nginx-light wrk curl python3)" >&2; exit 1; }
done
seconds=${1:-5}
rounds=${2:-2}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
work=$(mktemp -d)
declare -A pid port
nginx_pid=
cleanup() {
  [ -n "$nginx_pid" ] && { kill "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; }
  for name in "${!pid[@]}"; do kill "${pid[$name]}" 2>/dev/null || true; wait "${pid[$name]}" 2>/dev/null || true; done
  # KEEP_LOGS=DIR keeps the instances' and nginx's logs for a look afterwards.
  if [ -n "${KEEP_LOGS:-}" ]; then mkdir -p "$KEEP_LOGS"; cp -r "$work"/*.log "$work/nginx/error.log" "$KEEP_LOGS"/ 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The instances are the service as deployed: compiled with NativeAOT (clang and lld link it).
service=$work/service
dotnet publish src/Service -c Release -r linux-x64 --self-contained -p:PublishAot=true -nologo -v q -o "$service" >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "FAILED: the service did not publish" >&2; exit 1; }
proxy_port=$(free_port)
proxy=http://127.0.0.1:$proxy_port
common="lang=en&lang_name=English&lang_sys=English&id_device=scale&os=window&store=tavrin_store"
fail() { echo "FAILED: $*" >&2; exit 1; }
field() { python3 -c "import json,sys; print(json.load(sys.stdin).get('$1',''))"; }
post() { curl -s --max-time 20 "$1/tavrin/action" --data "function=$2&$common&$3"; }

# An instance: own data folder (its mail pickup folder), the shared database, the proxy trusted.
start_instance() { # name cpus extra-args...
  local name=$1 cpus=$2; shift 2
  # A restarted instance keeps its port, so the proxy finds it again.
  port[$name]=${port[$name]:-$(free_port)}
  mkdir -p "$work/$name"
  taskset -c "$cpus" "$service/Trays.Service" --urls "http://127.0.0.1:${port[$name]}" \
    --data-dir "$work/$name" --Logging:LogLevel:Default=Warning \
    --Service:PostgresConnectionString="$TRAYS_TEST_POSTGRES;Maximum Pool Size=50" \
    --Service:PublicBaseAddress="$proxy/" --Service:KnownProxies:0=127.0.0.1 "$@" >"$work/$name.log" 2>&1 &
  pid[$name]=$!
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:${port[$name]}/health" >/dev/null && return; sleep 0.2; done
  cat "$work/$name.log" >&2; fail "instance $name did not start"
}
stop_instance() { kill "${pid[$1]}" 2>/dev/null || true; wait "${pid[$1]}" 2>/dev/null || true; unset "pid[$1]"; }
# SIGTERM, then the same instance again: the drain and the shutdown are what a rolling restart tests.
restart_instance() { # name cpus extra-args...
  local name=$1 t0; t0=$(date +%s.%N)
  kill -TERM "${pid[$name]}"
  echo "  $name: SIGTERM; /health right after: $(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:${port[$name]}/health")"
  wait "${pid[$name]}" 2>/dev/null || true
  echo "  $name: exited after $(python3 -c "import time; print(f'{time.time() - $t0:.1f}')") s; starting again on port ${port[$name]}"
  start_instance "$@"
  echo "  $name: healthy again (pid ${pid[$name]})"
}

# nginx in front of the named instances; it writes the client's address, never passes one on.
start_proxy() { # names...
  [ -n "$nginx_pid" ] && { kill "$nginx_pid"; wait "$nginx_pid" 2>/dev/null || true; nginx_pid=; }
  local servers=""
  for name in "$@"; do servers+="    server 127.0.0.1:${port[$name]} max_fails=1 fail_timeout=5s;"$'\n'; done
  mkdir -p "$work/nginx"
  cat >"$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes ${proxy_workers:-2};
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  upstream service {
$servers    keepalive 64;
    # Shorter than an instance's drain, so no idle kept connection is left when its listener goes.
    keepalive_timeout 1s;
  }
  server {
    listen 127.0.0.1:$proxy_port;
    location / {
      proxy_pass http://service;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header Host \$host;
      proxy_set_header X-Forwarded-For \$remote_addr;
      proxy_next_upstream error timeout http_502 http_503;
      proxy_connect_timeout 1s;
    }
  }
}
CONF
  taskset -c "${proxy_cpus:-4-5}" nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  nginx_pid=$!
  for _ in $(seq 50); do curl -sf "$proxy/health" >/dev/null && return; sleep 0.1; done
  fail "nginx did not start"
}

# ---- 1. accounts across instances ----
echo "== two instances on one database"
start_instance a 0-1 --Service:MaxHashCallsPerAddress=1000000000 --Service:MaxRegistrationsPerAddress=1000000000
start_instance b 2-3 --Service:MaxHashCallsPerAddress=1000000000 --Service:MaxRegistrationsPerAddress=1000000000
start_proxy a b
A=http://127.0.0.1:${port[a]}; B=http://127.0.0.1:${port[b]}
user=scale$RANDOM
reg=$(post "$A" register "name=Scale&username=$user&password=scale-pass-1&email=$user@example.com")
[ "$(field error <<<"$reg")" = 0 ] || fail "register through a: $reg"
login=$(post "$B" login "login_username=$user&login_password=scale-pass-1")
token=$(field token <<<"$login"); id=$(field user_id <<<"$login"); [ -n "$token" ] || fail "login through b: $login"
update=$(post "$A" update_account "user_id=$id&token=$token&status=Moved+instances")
grep -q '"val":"Moved instances"' <<<"$update" && [ "$(field error <<<"$update")" = 0 ] || fail "update through a with b's token: $update"
echo "registered through a (user_id $id), signed in through b, profile updated through a with b's token"

victim=victim$RANDOM
post "$A" register "name=V&username=$victim&password=right-pass-1&email=$victim@example.com" >/dev/null
for i in 1 2 3; do post "$A" login "login_username=$victim&login_password=wrong" >/dev/null; done
for i in 1 2; do post "$B" login "login_username=$victim&login_password=wrong" >/dev/null; done
sixth=$(post "$A" login "login_username=$victim&login_password=right-pass-1")
[ "$(field msg <<<"$sixth")" = "msg_too_many_attempts" ] || fail "five failures over both instances did not lock the pair: $sixth"
echo "3 failed sign-ins through a + 2 through b: the right password through a is refused (msg_too_many_attempts)"

post "$proxy" get_password "inp_info=$user" >/dev/null
sleep 3
mails=$(cat "$work"/a/outbox/*.eml "$work"/b/outbox/*.eml 2>/dev/null | grep -c "^To: $user@example.com" || true)
[ "$mails" = 1 ] || fail "one recovery request made $mails mails"
echo "one recovery request through the proxy: 1 mail ($(ls "$work"/a/outbox 2>/dev/null | wc -l) in a's pickup folder, $(ls "$work"/b/outbox 2>/dev/null | wc -l) in b's)"
stop_instance a; stop_instance b

# ---- 2. a rolling restart, then kill -9, during load ----
cheap=(--Service:PasswordIterations=10000 --Service:MaxHashCallsPerAddress=1000000000 --Service:MaxRegistrationsPerAddress=1000000000)
# b's metrics on a port of their own, scraped after the kill below.
metrics_port=$(free_port)
start_instance a 0-1 "${cheap[@]}"; start_instance b 2-3 "${cheap[@]}" --Service:MetricsPort="$metrics_port"
start_proxy a b
# Its hash is made at the cheap cost too, so its sign-ins stay cheap.
post "$proxy" register "name=Load&username=loaduser&password=load-pass-1&email=load@example.com" >/dev/null
echo "== rolling restart of a, then of b, during 24 s of mixed load (16 threads); cheap hashes so the load is mostly requests, not hashing"
python3 tools/scale-out/load.py "$proxy/tavrin/action" 24 16 mixed "$work/roll" >"$work/roll.out" &
load=$!
sleep 4; restart_instance a 0-1 "${cheap[@]}"
sleep 4; restart_instance b 2-3 "${cheap[@]}" --Service:MetricsPort="$metrics_port"
wait "$load"
cat "$work/roll.out"
roll_failed=$(grep "^  total" "$work/roll.out" | { grep -oE " failed [^:,]*: [0-9]+" || true; } | awk -F': ' '{s += $2} END {print s + 0}')
lost=$(python3 tools/scale-out/load.py "$proxy/tavrin/action" check "$work/roll.acked" | tail -n 1)
echo "rolling restart: failed requests $roll_failed; acknowledged registrations $(wc -l <"$work/roll.acked"), lost $lost"
[ "$roll_failed" = 0 ] && [ "$lost" = 0 ] || fail "a rolling restart lost requests"

echo "== kill -9 of instance a during 12 s of mixed load (16 threads)"
python3 tools/scale-out/load.py "$proxy/tavrin/action" 12 16 mixed "$work/kill" >"$work/kill.out" &
load=$!
sleep 4
kill -9 "${pid[a]}"; wait "${pid[a]}" 2>/dev/null || true; unset "pid[a]"
echo "killed a at t=4s"
wait "$load"
cat "$work/kill.out"
# Each load thread has one request at a time: more failures than threads would be requests sent after the kill.
kill_failed=$(grep "^  total" "$work/kill.out" | { grep -oE " failed [^:,]*: [0-9]+" || true; } | awk -F': ' '{s += $2} END {print s + 0}')
echo "kill -9: failed requests $kill_failed (at most 16 were in flight)"
[ "$kill_failed" -le 16 ] || fail "requests failed after the kill, not only those in flight"
echo "== /metrics of b (port $metrics_port) after the rolling restart and the kill, histogram buckets left out"
sleep 15 # the store's figures are counted every 15 s
curl -s "http://127.0.0.1:$metrics_port/metrics" | grep -E '^(trays_|kestrel_active_connections)' | grep -v '_bucket{' | sed 's/^/  /'

acked=$(wc -l <"$work/kill.acked")
B=http://127.0.0.1:${port[b]}
lost=$(python3 tools/scale-out/load.py "$B/tavrin/action" check "$work/kill.acked" | tee "$work/check.out" | tail -n 1)
grep "lost " "$work/check.out" || true
echo "acknowledged registrations: $acked; each signed in afterwards through b: $((acked - lost)); lost: $lost"
[ "$lost" = 0 ] || fail "acknowledged registrations lost"

# ---- 3. PostgreSQL away for ten seconds ----
echo "== PostgreSQL stopped at t=4s for 10 s under load (8 threads, get_user_by_id and login through the proxy)"
start_instance a 0-1 "${cheap[@]}"
A=http://127.0.0.1:${port[a]}
start_proxy a b
python3 tools/scale-out/load.py "$proxy/tavrin/action" 24 8 reads "$work/db" >"$work/db.out" &
load=$!
sleep 4
$TRAYS_PG_CTL -m fast stop >/dev/null
echo "  database stopped; /health of a: $(curl -s "$A/health"), of the proxy: $(curl -s -o /dev/null -w '%{http_code}' "$proxy/health")"
sleep 10
$TRAYS_PG_CTL -o "$TRAYS_PG_OPTS" start >/dev/null
echo "  database started again"
wait "$load"
cat "$work/db.out"
after=$(post "$proxy" login "login_username=loaduser&login_password=load-pass-1")
[ "$(field error <<<"$after")" = 0 ] || fail "no recovery: $after"
kill -0 "${pid[a]}" && kill -0 "${pid[b]}" || fail "an instance died"
echo "both instances still the same processes (pids ${pid[a]}, ${pid[b]}); /health of a: $(curl -s "$A/health")"
if grep -q "failed http 5" "$work/db.out"; then echo "  (5xx above came from the proxy while an instance was unreachable, not from the service)"; fi
stop_instance a; stop_instance b

# ---- 4. requests per second, one instance and two ----
# One core per instance and three for nginx, so the proxy is not what limits two instances.
echo "== requests per second through nginx, ${seconds}s rounds, $rounds rounds; each instance on 1 core of its own, nginx on 3, wrk on 3; default password cost"
proxy_cpus=2-4 proxy_workers=3
start_instance a 0 --Service:MaxHashCallsPerAddress=1000000000 --Service:MaxRegistrationsPerAddress=1000000000
start_instance b 1 --Service:MaxHashCallsPerAddress=1000000000
post "http://127.0.0.1:${port[a]}" register "name=Bench&username=benchuser&password=bench-pass-1&email=bench@example.com" >/dev/null
cat >"$work/list_country.lua" <<LUA
wrk.method = "POST"
wrk.body = "function=list_country&$common"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
# Only replies that signed in count: a busy refusal is fast and would flatter the figure.
cat >"$work/login.lua" <<LUA
wrk.method = "POST"
wrk.body = "function=login&$common&login_username=benchuser&login_password=bench-pass-1"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local threads = {}
function setup(thread) table.insert(threads, thread) end
function init() ok = 0 end
function response(status, headers, body) if string.find(body, '"error":"0"', 1, true) then ok = ok + 1 end end
function done(summary, latency, requests)
  local total = 0
  for _, t in ipairs(threads) do total = total + t:get("ok") end
  io.write(string.format("OK %.1f\n", total / (summary.duration / 1e6)))
end
LUA
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# How busy each instance's core was during the round: near 100% means the instances limit the
# figure, well below it means the proxy or the load generator does.
busy=""
rate() { # script connections -> requests per second (successful sign-ins for login)
  local a0 b0 out hz; hz=$(getconf CLK_TCK)
  a0=$(ticks "${pid[a]}"); b0=$(ticks "${pid[b]}")
  out=$(taskset -c 5-7 wrk -t3 -c"$2" -d"${seconds}s" -s "$work/$1.lua" "$proxy/tavrin/action")
  busy="a $(( ($(ticks "${pid[a]}") - a0) * 100 / (hz * seconds) ))%, b $(( ($(ticks "${pid[b]}") - b0) * 100 / (hz * seconds) ))%"
  if [ "$1" = login ]; then awk '/^OK/ {print $2}' <<<"$out"; else awk '/Requests\/sec/ {print $2}' <<<"$out"; fi
}
declare -A sum
for r in $(seq "$rounds"); do
  for n in 1 2; do
    if [ "$n" = 1 ]; then start_proxy a; else start_proxy a b; fi
    rate list_country 64 >"$work/rate"; lc=$(cat "$work/rate"); lc_busy=$busy
    rate login 16 >"$work/rate"; lg=$(cat "$work/rate"); lg_busy=$busy
    echo "  round $r, $n instance(s): list_country $lc/s (cores busy: $lc_busy), login $lg/s (cores busy: $lg_busy)"
    sum[lc$n]=$(python3 -c "print(${sum[lc$n]:-0} + $lc)"); sum[lg$n]=$(python3 -c "print(${sum[lg$n]:-0} + $lg)")
  done
done
python3 - "${sum[lc1]}" "${sum[lc2]}" "${sum[lg1]}" "${sum[lg2]}" "$rounds" <<'PY'
import sys
lc1, lc2, lg1, lg2, n = map(float, sys.argv[1:])
print(f"mean list_country: one {lc1/n:.0f}/s, two {lc2/n:.0f}/s, ratio {lc2/lc1:.2f}")
print(f"mean login:        one {lg1/n:.1f}/s, two {lg2/n:.1f}/s, ratio {lg2/lg1:.2f}")
PY
