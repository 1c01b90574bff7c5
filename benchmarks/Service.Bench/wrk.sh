#!/usr/bin/env bash
# Requests per second on loopback: the bare /health reply beside "list_country" and "login" on the
# same standalone server, measured with wrk (Debian: apt-get install -y wrk).
# Usage: benchmarks/Service.Bench/wrk.sh [seconds] [connections]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
connections=${2:-32}
port=5099
base=http://127.0.0.1:$port
action=$base/tavrin/action
data=$(mktemp -d)
work=$(mktemp -d)

dotnet build -c Release src/Service -v q -nologo >/dev/null
dotnet src/Service/bin/Release/net10.0/Service.dll --urls "$base" --data-dir "$data" --Logging:LogLevel:Default=Warning >"$work/service.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null; rm -rf "$data" "$work"' EXIT
for _ in $(seq 50); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done

common="lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"
curl -sf "$action" --data "function=register&$common&name=Bench&username=bench&password=bench-pass-1&email=bench@example.com" >/dev/null

post_script() { # body -> lua file
  cat >"$work/$1.lua" <<LUA
wrk.method = "POST"
wrk.body = "$2"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
}
post_script list_country "function=list_country&$common"
post_script login "function=login&$common&login_username=bench&login_password=bench-pass-1"

# A sample reply of each, so a wrong setup shows instead of fast errors.
curl -s "$action" --data "function=list_country&$common" | head -c 120; echo
curl -s "$action" --data "function=login&$common&login_username=bench&login_password=bench-pass-1" | head -c 60; echo

run() {
  echo "== $1"
  shift
  wrk -t4 -c"$connections" -d"${seconds}s" --latency "$@" | grep -E 'Requests/sec|Latency|Non-2xx|Socket errors|50%|99%'
}
run "bare GET /health" "$base/health"
run "list_country" -s "$work/list_country.lua" "$action"
run "login (PBKDF2-SHA256, 600000 iterations)" -s "$work/login.lua" "$action"
echo "cores: $(nproc)"
# Server-side failures are logged as errors; under load there should be none.
echo "service errors logged: $(grep -c 'failed:' "$work/service.log" || true)"
