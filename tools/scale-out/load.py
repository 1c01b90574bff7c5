#!/usr/bin/env python3
"""Mixed requests against one address for a fixed time, from a fixed number of threads.

Usage: load.py URL SECONDS THREADS MODE OUT_PREFIX
       load.py URL check FILE   (signs in every user named in FILE; prints how many could not)
  MODE "mixed":  list_country, login and register in turn; acknowledged registrations go to
                 OUT_PREFIX.acked (one user name a line).
  MODE "reads":  get_user_by_id and login in turn (both reach the database).
Prints one line per second: ok, refused (error "1", by message), failed (no reply or HTTP status
other than 200), and totals at the end. Stops by itself after SECONDS.
"""
import collections, http.client, json, sys, threading, time, urllib.parse

url = sys.argv[1]
parts = urllib.parse.urlsplit(url)
common = dict(lang="en", lang_name="English", lang_sys="English", id_device="load", os="window", store="tavrin_store")


def check(names):
    lost = []
    lock = threading.Lock()

    def run(chunk):
        conn = http.client.HTTPConnection(parts.hostname, parts.port, timeout=20)
        for user in chunk:
            body = urllib.parse.urlencode({**common, "function": "login", "login_username": user, "login_password": "load-pass-1"})
            conn.request("POST", parts.path, body, {"Content-Type": "application/x-www-form-urlencoded"})
            reply = json.loads(conn.getresponse().read())
            if reply.get("error") != "0":
                with lock:
                    lost.append(f"{user}: {reply.get('msg')}")
    pool = [threading.Thread(target=run, args=(names[i::8],)) for i in range(8)]
    for t in pool:
        t.start()
    for t in pool:
        t.join()
    for line in lost:
        print("  lost " + line)
    print(len(lost))


if sys.argv[2] == "check":
    check(open(sys.argv[3]).read().split())
    sys.exit(0)

seconds, threads, mode, out = float(sys.argv[2]), int(sys.argv[3]), sys.argv[4], sys.argv[5]
lock = threading.Lock()
per_second = collections.defaultdict(collections.Counter)
acked = []
start = time.monotonic()
stop_at = start + seconds


def post(conn, fields):
    body = urllib.parse.urlencode({**common, **fields})
    conn.request("POST", parts.path, body, {"Content-Type": "application/x-www-form-urlencoded"})
    response = conn.getresponse()
    data = response.read()
    return response.status, data


def worker(n):
    conn = None
    i = 0
    while time.monotonic() < stop_at:
        i += 1
        if mode == "mixed":
            op = ("list_country", "login", "register")[i % 3]
        else:
            op = ("get_user_by_id", "login")[i % 2]
        user = f"ld{n}x{i}x{int(start)}"
        fields = {"function": op}
        if op == "login":
            fields.update(login_username="loaduser", login_password="load-pass-1")
        elif op == "register":
            fields.update(name="Load", username=user, password="load-pass-1", email=f"{user}@example.com")
        elif op == "get_user_by_id":
            fields.update(user_id="1")
        second = int(time.monotonic() - start)
        outcome = None
        try:
            if conn is None:
                conn = http.client.HTTPConnection(parts.hostname, parts.port, timeout=10)
            status, data = post(conn, fields)
            if status != 200:
                outcome = f"failed http {status}"
            else:
                reply = json.loads(data)
                if isinstance(reply, list) or reply.get("error") == "0":
                    outcome = "ok"
                    if op == "register":
                        with lock:
                            acked.append(user)
                else:
                    outcome = f"refused {reply.get('msg')} ({reply.get('msg_en')})"
        except Exception as e:  # the instance died under us, or the proxy dropped the connection
            outcome = f"failed {type(e).__name__}"
            try:
                conn.close()
            except Exception:
                pass
            conn = None
        with lock:
            per_second[second][f"{op} {outcome}"] += 1


pool = [threading.Thread(target=worker, args=(n,)) for n in range(threads)]
for t in pool:
    t.start()
for t in pool:
    t.join()

total = collections.Counter()
for second in sorted(per_second):
    counts = per_second[second]
    total.update(counts)
    print(f"  t={second:>3}s " + ", ".join(f"{k}: {v}" for k, v in sorted(counts.items())))
print("  total " + ", ".join(f"{k}: {v}" for k, v in sorted(total.items())))
with open(out + ".acked", "w") as f:
    f.write("\n".join(acked) + ("\n" if acked else ""))
