#!/usr/bin/env bash
# How long a refused sign-in takes, by what the name is: unknown, known without a recovery, known
# with a recovery pending, known with an expired one. 30 wrong-password sign-ins per case, the cases
# interleaved so the machine's load falls on all alike; "list_country" (no hash) in the same rounds
# as the baseline. At the deployed password cost, on the standalone service over loopback.
# Usage: benchmarks/Service.Bench/login-timing.sh [rounds] [service dll]
#   The second argument times another build of the service (an older release, for comparison).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-30}
dll=${2:-}
if [ -z "$dll" ]; then
  dotnet build -c Release src/Service -v q -nologo >/dev/null
  dll=src/Service/bin/Release/net10.0/Trays.Service.dll
fi
command -v sqlite3 >/dev/null || { echo "needs sqlite3 (Debian: apt-get install sqlite3)" >&2; exit 1; }
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
work=$(mktemp -d)
pid=""
trap '[ -n "$pid" ] && { kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; }; rm -rf "$work"' EXIT
# Limits lifted so every attempt reaches the hash, as attempts spread over many addresses would.
dotnet "$dll" --urls "http://127.0.0.1:$port" --data-dir "$work" --Logging:LogLevel:Default=Warning \
  --Service:MaxHashCallsPerAddress=1000000 --Service:MaxFailedLoginsPerAccountAndAddress=1000000 \
  --Service:FailedLoginsBeforeSlowDown=1000000 --Service:MaxRegistrationsPerAddress=1000000 >"$work/log" 2>&1 &
pid=$!
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
python3 - "http://127.0.0.1:$port/tavrin/action" "$rounds" "$work" <<'PY'
import glob, http.client, json, statistics, subprocess, sys, time, urllib.parse
url, rounds, work = sys.argv[1], int(sys.argv[2]), sys.argv[3]
parts = urllib.parse.urlsplit(url)
common = dict(lang="en", lang_name="English", lang_sys="English", id_device="timing", os="window", store="tavrin_store")
conn = http.client.HTTPConnection(parts.hostname, parts.port, timeout=30)
def post(**fields):
    conn.request("POST", parts.path, urllib.parse.urlencode({**common, **fields}), {"Content-Type": "application/x-www-form-urlencoded"})
    return json.loads(conn.getresponse().read())
for user in ("plain", "pending", "expired"):
    assert post(function="register", name="Timing", username=user, password="right-pass-1", email=f"{user}@example.com")["error"] == "0"
for user in ("pending", "expired"):
    post(function="get_password", inp_info=user)
for _ in range(200):  # the mail worker sets the temporary password as it sends
    if len(glob.glob(f"{work}/outbox/*.eml")) >= 2: break
    time.sleep(0.05)
subprocess.run(["sqlite3", f"{work}/service.db", "UPDATE account SET temp_password_expires = 1 WHERE user_name = 'expired';"], check=True)
cases = {"unknown name": "nobody", "known, no recovery": "plain", "known, recovery pending": "pending", "known, recovery expired": "expired"}
times = {case: [] for case in [*cases, "list_country (no hash)"]}
for case, user in cases.items():  # one unmeasured round: first use of each path
    post(function="login", login_username=user, login_password="wrong-pass-1")
for _ in range(rounds):
    for case, user in cases.items():
        t = time.perf_counter(); reply = post(function="login", login_username=user, login_password="wrong-pass-1")
        times[case].append((time.perf_counter() - t) * 1000)
        assert reply.get("msg") == "msg_login_failed", reply
    t = time.perf_counter(); post(function="list_country"); times["list_country (no hash)"].append((time.perf_counter() - t) * 1000)
base = statistics.median(times["unknown name"])
print(f"| case | median ms | p25-p75 ms | min-max ms | vs unknown name |")
print(f"|---|---|---|---|---|")
for case, values in times.items():
    q = statistics.quantiles(values, n=4)
    print(f"| {case} | {statistics.median(values):.1f} | {q[0]:.1f}-{q[2]:.1f} | {min(values):.1f}-{max(values):.1f} | {statistics.median(values) / base:.2f} |")
print(f"({rounds} sign-ins per case, interleaved)")
PY
