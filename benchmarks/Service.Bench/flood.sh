#!/usr/bin/env bash
# "list_country" latency on loopback alone and during a flood of 200 concurrent registrations, in
# one run (wrk; Debian: apt-get install -y wrk). The per-address limits are raised so every
# registration really reaches the password hash, as a flood from many addresses would; then the
# same flood once more with hashing unbounded (200 workers, no queue limit) for comparison.
# Usage: benchmarks/Service.Bench/flood.sh [seconds] [flood connections]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
flood=${2:-200}
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
work=$(mktemp -d)
pid=""
stop() { if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""; fi; }
trap 'stop; rm -rf "$work"' EXIT
# The service on four cores, the list_country client and the flood on four others each.
server_cpus=0-3; probe_cpus=4-7; flood_cpus=8-11
if [ "$(nproc)" -lt 12 ]; then server_cpus=0-$(( $(nproc) - 1 )); probe_cpus=$server_cpus; flood_cpus=$server_cpus; fi

dotnet build -c Release src/Service -v q -nologo >/dev/null
common="lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"

cat >"$work/list_country.lua" <<LUA
wrk.method = "POST"
wrk.body = "function=list_country&$common"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
# Every registration a new user name; counts what the service answered.
cat >"$work/register.lua" <<LUA
local threads = {}
local counter = 1
function setup(thread) thread:set("id", counter); table.insert(threads, thread); counter = counter + 1 end
function init(args) n = 0; created = 0; busy = 0; other = 0 end
function request()
  n = n + 1
  return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded" },
    "function=register&$common&name=Flood&password=flood-pass-1&email=f@example.com&username=f" .. id .. "x" .. n .. "x" .. math.random(1, 1000000000))
end
function response(status, headers, body)
  if body:find('"msg_register_success"', 1, true) then created = created + 1
  elseif body:find('"msg_busy"', 1, true) then busy = busy + 1
  else other = other + 1 end
end
function done(summary, latency, requests)
  local c, b, o = 0, 0, 0
  for _, t in ipairs(threads) do c = c + t:get("created"); b = b + t:get("busy"); o = o + t:get("other") end
  io.write(string.format("flood replies: %d created, %d refused as busy, %d other\n", c, b, o))
end
LUA

start() { # extra service arguments
  local port
  port=$(free_port)
  base=http://127.0.0.1:$port
  data=$(mktemp -d -p "$work")
  taskset -c "$server_cpus" dotnet src/Service/bin/Release/net10.0/Trays.Service.dll --urls "$base" --data-dir "$data" \
    --Logging:LogLevel:Default=Warning --Service:MaxRegistrationsPerAddress=100000000 --Service:MaxHashCallsPerAddress=100000000 "$@" \
    >"$work/service.log" 2>&1 &
  pid=$!
  for _ in $(seq 50); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done
  taskset -c "$probe_cpus" wrk -t2 -c16 -d3s -s "$work/list_country.lua" "$base/tavrin/action" >/dev/null
}

probe() { # title
  echo "== list_country, $1"
  taskset -c "$probe_cpus" wrk -t2 -c16 -d"${seconds}s" --latency -s "$work/list_country.lua" "$base/tavrin/action" \
    | grep -E 'Requests/sec|^ +(50|99)%' | sed 's/^ */  /'
}

flooded() { # title
  taskset -c "$flood_cpus" wrk -t4 -c"$flood" -d"$((seconds + 4))s" --timeout 30s -s "$work/register.lua" "$base/tavrin/action" >"$work/flood.out" &
  local flood_pid=$!
  sleep 2
  probe "$1"
  wait "$flood_pid"
  grep -E 'flood replies|Requests/sec' "$work/flood.out" | sed 's/^/  /'
}

start
probe "alone"
flooded "during $flood concurrent registrations (bounded hash workers)"
stop
start --Service:HashWorkers=200 --Service:HashQueueLength=1000000
flooded "during $flood concurrent registrations, hashing unbounded"
stop
echo "cores: $(nproc); service on $server_cpus"
