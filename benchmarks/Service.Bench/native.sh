#!/usr/bin/env bash
# The standalone service compiled with NativeAOT beside the same service on the JIT, each beside
# the bare ASP.NET Core endpoint (benchmarks/BareKestrel, answering every POST with the service's
# own "list_country" reply bytes) compiled the same way, in one run (wrk; Debian: apt-get install wrk):
#   start to the first "list_country" reply (the data folder filled by an uncounted start), paired
#   runs service, bare, service, bare ...;
#   resident memory after 10,000 "list_country" requests (anonymous and file-backed apart), also
#   beside the bare endpoint carrying the service's libraries unused (-p:ServiceLibraries=true),
#   which tells the libraries' own share from the service's;
#   "list_country" requests per second, alternating rounds.
# Ratios are medians of the pair-by-pair ratios.
# Usage: benchmarks/Service.Bench/native.sh [pairs] [seconds per round] [connections]
set -euo pipefail
cd "$(dirname "$0")/../.."
pairs=${1:-7}
seconds=${2:-2}
connections=${3:-32}
threads=4
out=out/service-native
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
# Servers on four cores and wrk on four others, so each server meets the same share of a busy machine.
server_cpus=0-3
wrk_cpus=4-7
if [ "$(nproc)" -lt 8 ]; then server_cpus=0-$(( $(nproc) - 1 )); wrk_cpus=$server_cpus; fi

rm -rf "$out"
publish() { # PROJECT NAME [PROPERTY...]
    local p=$1 name=$2; shift 2
    dotnet publish "$p" -c Release -r linux-x64 --self-contained -nologo -v q -p:PublishAot=true "$@" -o "$out/aot/$name" >"$work/publish.log" 2>&1 \
        || { cat "$work/publish.log" >&2; exit 1; }
    dotnet publish "$p" -c Release -nologo -v q "$@" -o "$out/jit/$name" >"$work/publish.log" 2>&1 \
        || { cat "$work/publish.log" >&2; exit 1; }
}
publish src/Service/Service.csproj Service
publish benchmarks/BareKestrel/BareKestrel.csproj Linked -p:ServiceLibraries=true
# Last, so the project's build output is the plain endpoint again.
publish benchmarks/BareKestrel/BareKestrel.csproj BareKestrel
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
common="lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"
body="function=list_country&$common"

server() { # WAY service|bare|linked PORT -> starts it in the background; its pid in $server_pid
    local cmd dir
    case $2 in service) dir=Service/Trays.Service ;; bare) dir=BareKestrel/BareKestrel ;; linked) dir=Linked/BareKestrel ;; esac
    if [ "$1" = aot ]; then cmd=("$out/aot/$dir"); else cmd=(dotnet "$out/jit/$dir.dll"); fi
    if [ "$2" = service ]; then
        taskset -c "$server_cpus" "${cmd[@]}" --urls "http://127.0.0.1:$3" --data-dir "$work/data-$1" --Logging:LogLevel:Default=Warning >>"$work/server.log" 2>&1 &
    else
        taskset -c "$server_cpus" "${cmd[@]}" --urls "http://127.0.0.1:$3" --reply "$work/reply.json" >>"$work/server.log" 2>&1 &
    fi
    server_pid=$!
}
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }
# Seconds from the start to the first good reply, polling every millisecond.
first_reply() { # WAY KIND
    local port start end
    port=$(free_port)
    start=$(date +%s.%N)
    server "$1" "$2" "$port"
    until curl -sf -o /dev/null "http://127.0.0.1:$port/tavrin/action" --data "$body" 2>/dev/null; do sleep 0.001; done
    end=$(date +%s.%N)
    stop "$server_pid"
    echo "$start $end" | awk '{printf "%.4f\n", $2 - $1}'
}

# The reply the bare endpoint sends: the service's own.
port=$(free_port); server jit service "$port"; pid=$server_pid
until curl -sf "http://127.0.0.1:$port/tavrin/action" --data "$body" >"$work/reply.json" 2>/dev/null; do sleep 0.05; done
stop "$pid"
cp -r "$work/data-jit" "$work/data-aot"

cat >"$work/post.lua" <<LUA
wrk.method = "POST"
wrk.body = "$body"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
# 10,000 replies over four kept-alive connections, then the server's resident memory.
cat >"$work/count.py" <<'PY'
import http.client, sys, threading
port, body = int(sys.argv[1]), sys.argv[2].encode()
def run():
    c = http.client.HTTPConnection("127.0.0.1", port)
    for _ in range(2500):
        c.request("POST", "/tavrin/action", body, {"Content-Type": "application/x-www-form-urlencoded"})
        r = c.getresponse(); r.read()
        assert r.status == 200, r.status
threads = [threading.Thread(target=run) for _ in range(4)]
for t in threads: t.start()
for t in threads: t.join()
PY
rss_after() { # WAY KIND -> KiB resident after 10k requests: all, anonymous, file-backed
    local port pid kib
    port=$(free_port); server "$1" "$2" "$port"; pid=$server_pid
    until curl -sf -o /dev/null "http://127.0.0.1:$port/tavrin/action" --data "$body" 2>/dev/null; do sleep 0.01; done
    taskset -c "$wrk_cpus" python3 "$work/count.py" "$port" "$body"
    kib=$(awk '/^(VmRSS|RssAnon|RssFile):/ {printf "%s ", $2}' "/proc/$pid/status")
    stop "$pid"
    echo "$kib"
}
rps() { # URL
    taskset -c "$wrk_cpus" wrk -t"$threads" -c"$connections" -d"${seconds}s" -s "$work/post.lua" "$1" | awk '/Requests\/sec/ {print $2}'
}

# The machine may be shared: its load beside the figures says how far to trust the timed ones.
load_before=$(cut -d" " -f1-3 /proc/loadavg)
for way in aot jit; do
    first_reply $way service >/dev/null; first_reply $way bare >/dev/null # warm-up: disk caches
    : >"$work/start-$way"; : >"$work/rss-$way"; : >"$work/rps-$way"
    for _ in $(seq "$pairs"); do echo "$(first_reply $way service) $(first_reply $way bare)" >>"$work/start-$way"; done
    : >"$work/rss-all-$way"
    for _ in $(seq "$pairs"); do echo "$(rss_after $way service) $(rss_after $way bare) $(rss_after $way linked)" >>"$work/rss-all-$way"; done
    # Columns: service all, anonymous, file; bare the same; linked the same.
    awk '{print $1, $4}' "$work/rss-all-$way" >"$work/rss-$way"
    awk '{print $2, $5}' "$work/rss-all-$way" >"$work/anon-$way"
    awk '{print $3, $6}' "$work/rss-all-$way" >"$work/file-$way"
    awk '{print $1, $7}' "$work/rss-all-$way" >"$work/linked-$way"
    sp=$(free_port); server $way service "$sp"; s=$server_pid
    bp=$(free_port); server $way bare "$bp"; b=$server_pid
    pids=("$s" "$b")
    until curl -sf -o /dev/null "http://127.0.0.1:$sp/tavrin/action" --data "$body" 2>/dev/null && curl -sf -o /dev/null "http://127.0.0.1:$bp/tavrin/action" --data "$body" 2>/dev/null; do sleep 0.05; done
    rps "http://127.0.0.1:$sp/tavrin/action" >/dev/null; rps "http://127.0.0.1:$bp/tavrin/action" >/dev/null # warm-up rounds
    for _ in $(seq "$pairs"); do echo "$(rps "http://127.0.0.1:$sp/tavrin/action") $(rps "http://127.0.0.1:$bp/tavrin/action")" >>"$work/rps-$way"; done
    stop "$s"; stop "$b"; pids=()
done

median() { sort -g | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
col() { awk -v c="$1" '{print $c}' "$2" | median; }
ratio() { awk '{printf "%.4f\n", $1 / $2}' "$1" | median; }
row() { # MEASURE STEM UNIT GOAL
    local cells=() way
    for way in aot jit; do
        cells+=("$(col 1 "$work/$2-$way") $3" "$(col 2 "$work/$2-$way") $3" "$(ratio "$work/$2-$way")x")
    done
    printf "| %s | %s | %s | %s | %s | %s | %s | %s |\n" "$1" "${cells[@]}" "$4"
}
echo "Medians of $pairs pairs, service then bare endpoint, reply $(wc -c <"$work/reply.json") bytes, $(nproc) processors"
echo "Load average (1, 5, 15 min) at the start: $load_before; at the end: $(cut -d" " -f1-3 /proc/loadavg)"
echo
echo "| measure | NativeAOT service | NativeAOT bare | ratio | JIT service | JIT bare | ratio | goal (NativeAOT) |"
echo "|---|---|---|---|---|---|---|---|"
row "start to the first list_country reply" start s "at most 1.3x"
row "resident memory after 10,000 requests (KiB)" rss KiB "at most 1.3x"
row "of it anonymous: heaps, stacks, the runtime's type data (KiB)" anon KiB ""
row "of it file-backed: the binary's and libraries' pages (KiB)" file KiB ""
row "resident memory, beside the bare endpoint carrying the service's libraries (KiB)" linked KiB ""
row "list_country requests a second" rps "/s" "at least 0.9x"
for way in aot jit; do
    echo "$way service start, memory, rate: $(col 1 "$work/start-$way") s, $(( $(col 1 "$work/rss-$way" | cut -d. -f1) / 1024 )) MiB, $(col 1 "$work/rps-$way")/s"
done
