#!/usr/bin/env python3
"""The score boards as a player's request meets them, on filled databases, beside the database's
own command-line tool running the store's statements on the same file. Run by boards.sh, which
builds what it needs and passes it here."""
import csv, http.client, json, os, random, re, statistics, subprocess, sys, tempfile, time, urllib.parse, socket

args = json.loads(sys.argv[1])
SERVICE, BARE, SQL = args["service"], args["bare"], args["sql"]
MODE, SCORE, MOVES, SECS, RECORD = args["record"].split()
MODE = int(MODE)
RUNS = args["runs"]
COMMON = "lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&store=tavrin_store"
DAY_MS = 86_400_000
NOW = int(time.time() * 1000)
TODAY = NOW // DAY_MS
# Weeks start on Monday at midnight UTC; 1 January 1970 was a Thursday.
WEEK = (TODAY - (TODAY + 3) % 7) * DAY_MS
PERIODS = {"all": 0, "week": WEEK, "day": None}


def free_port():
    s = socket.socket(); s.bind(("127.0.0.1", 0)); p = s.getsockname()[1]; s.close(); return p


class Server:
    """One process of the service (or the bare endpoint) on a port of its own; stopped by the pid it was given."""
    def __init__(self, cmd, log):
        self.port = free_port()
        self.proc = subprocess.Popen(cmd + ["--urls", f"http://127.0.0.1:{self.port}"], stdout=log, stderr=log)
        for _ in range(300):
            try:
                c = http.client.HTTPConnection("127.0.0.1", self.port, timeout=5); c.request("GET", "/health")
                if c.getresponse().status == 200: return
            except OSError: pass
            if self.proc.poll() is not None: raise SystemExit(f"server exited: {cmd}")
            time.sleep(0.05)
        raise SystemExit("server never answered /health")

    def stop(self):
        self.proc.terminate(); self.proc.wait()


def post(conn, body):
    start = time.perf_counter()
    conn.request("POST", "/tavrin/action", body, {"Content-Type": "application/x-www-form-urlencoded"})
    r = conn.getresponse(); data = r.read()
    ms = (time.perf_counter() - start) * 1000
    if r.status != 200: raise SystemExit(f"HTTP {r.status}: {data[:200]}")
    return ms, data


def service_cmd(data_dir, pg):
    cmd = list(SERVICE) + ["--data-dir", data_dir, "--Logging:LogLevel:Default=Warning", "--Service:DrainTime=0",
                           "--Service:MaxScoresPerAccount=1000000000", "--Service:PasswordIterations=1000",
                           "--Service:MaxHashCallsPerAddress=100000000", "--Service:MaxRegistrationsPerAddress=100000000"]
    if pg: cmd.append(f"--Service:PostgresConnectionString={pg['conn']}")
    return cmd


# ---- the rows ------------------------------------------------------------------------------

def generate(rows, accounts, first_account):
    """Games over the past year from `accounts` players, some playing far more than others, in three
    modes; a fifth are the day's puzzle; a few old rows have no record. Scores tie often, as they do."""
    rnd = random.Random(rows * 7919 + accounts)
    out = []
    for _ in range(rows):
        account = first_account + int(accounts * rnd.random() ** 2)
        mode = rnd.choices((0, 1, 2), (60, 25, 15))[0]
        score = int(rnd.gammavariate(2.0, 12.0 + 6 * mode))
        at = NOW - int(rnd.random() * 365 * DAY_MS)
        day = at // DAY_MS if rnd.random() < 0.2 else None
        record = rnd.randbytes(rnd.randint(100, 300)) if rnd.random() < 0.95 else None
        out.append((account, mode, score, at, day, record))
    return out


def reference(rows, mode):
    """Each period's board, worked out here from the rows: (top rows, the median player's place)."""
    result = {}
    for period, since in PERIODS.items():
        best = {}
        kept = set()
        for a, m, s, at, day, rec in rows:
            if m != mode or (period == "day" and day != TODAY) or (since is not None and at < since): continue
            if rec is not None: kept.add((a, s, at))
            b = best.get(a)
            if b is None or s > b[0] or (s == b[0] and at < b[1]): best[a] = (s, at)
        order = sorted(best.items(), key=lambda e: (-e[1][0], e[1][1], e[0]))
        top = [(a, s, at, (a, s, at) in kept) for a, (s, at) in order[:10]]
        probe = order[len(order) // 2] if order else None
        place = (probe[0], probe[1][0], len(order) // 2 + 1) if probe else None
        result[period] = (top, place, len(order))
    return result


def fill_sqlite(db, rows, accounts, first_account):
    import sqlite3
    c = sqlite3.connect(db)
    c.executemany("INSERT INTO account (id, user_name, user_name_key, name, created_at) VALUES (?, ?, ?, ?, '2026-01-01')",
                  ((i, f"p{i}", f"p{i}", f"Player {i}") for i in range(first_account, first_account + accounts)))
    c.executemany("INSERT INTO score (account_id, mode, score, at, day, record) VALUES (?, ?, ?, ?, ?, ?)", rows)
    for statement in SQL["fill"]: c.execute(statement)
    c.commit(); c.close()


def psql(pg, script, capture=True):
    r = subprocess.run(["psql", "-X", "-q", "-v", "ON_ERROR_STOP=1"], input=script, text=True, env=pg["env"],
                       capture_output=True)
    if r.returncode != 0: raise SystemExit(f"psql failed: {r.stderr[:2000]}")
    return r.stdout


def fill_postgres(pg, rows, accounts, first_account, work):
    """The rows copied in, then vacuumed and analysed, as autovacuum leaves a table that grows."""
    path = os.path.join(work, "score.csv")
    with open(path, "w", newline="") as f:
        w = csv.writer(f)
        for a, m, s, at, day, rec in rows:
            w.writerow((a, m, s, at, "" if day is None else day, "" if rec is None else "\\x" + rec.hex()))
    psql(pg, f"""
        INSERT INTO account (id, user_name, user_name_key, name) SELECT i, 'p' || i, 'p' || i, 'Player ' || i
            FROM generate_series({first_account}, {first_account + accounts - 1}) i;
        \\copy score (account_id, mode, score, at, day, record) FROM '{path}' WITH (FORMAT csv)
        {''.join(s + chr(10) for s in SQL['fill'])}
        VACUUM ANALYZE;
        """)
    os.remove(path)


# ---- the database's own tool on the same statements ----------------------------------------

def literal(v):
    return f"x'{v.hex()}'" if isinstance(v, bytes) else str(v)


def pg_literal(v):
    return f"'\\x{v.hex()}'::bytea" if isinstance(v, bytes) else str(v)


def bind(sql, params, lit):
    # Longest names first, so @a never eats the start of @at.
    for name in sorted(params, key=len, reverse=True): sql = sql.replace("@" + name, lit(params[name]))
    return sql


def script_of(statements, writes):
    """One request's statements: its writes in one transaction, as the store runs them, then its reads."""
    text = ""
    if writes: text += "BEGIN;\n" + "".join(s + "\n" for s in writes) + "COMMIT;\n"
    return text + "".join(s + "\n" for s in statements)


def sqlite_run(db, reads, writes, params, repeats, show=False):
    head = ".bail on\nPRAGMA foreign_keys = ON;\n" + "".join(f".parameter set @{k} {literal(v)}\n" for k, v in params.items())
    body = script_of(reads, writes)
    text = head + ("" if show else ".output /dev/null\n") + (body * repeats if repeats else "SELECT 1;\n")
    start = time.perf_counter()
    r = subprocess.run(["sqlite3", "-separator", "|", db], input=text, text=True, capture_output=True)
    ms = (time.perf_counter() - start) * 1000
    if r.returncode != 0 or r.stderr: raise SystemExit(f"sqlite3 failed: {r.stderr[:1000]}")
    return ms, r.stdout


def sqlite_times(db, reads, writes, params):
    """First and warm figures of one process of the tool: a fresh process running the statements once,
    less one that only opens the file; then many runs in one process, less the single run."""
    _, _ = sqlite_run(db, reads, writes, params, 1)
    one, _ = sqlite_run(db, reads, writes, params, 1)
    many = max(5, min(300, int(400 / max(one, 0.05))))
    firsts, warms = [], []
    # A process start varies by about a millisecond: a quick statement's first run needs many pairs.
    for _ in range(15 if one < 50 else 3):
        base, _ = sqlite_run(db, reads, writes, params, 0)
        first, _ = sqlite_run(db, reads, writes, params, 1)
        all_, _ = sqlite_run(db, reads, writes, params, many)
        firsts.append(first - base); warms.append((all_ - first) / (many - 1))
    return statistics.median(firsts), statistics.median(warms)


def psql_times(pg, reads, writes, params):
    """psql's own \\timing of each statement, summed per request: the first in a fresh session, then the warm median."""
    body = bind(script_of(reads, writes), params, pg_literal)
    text = "\\timing on\n\\o /dev/null\n" + body * (RUNS + 1)
    out = psql(pg, text)
    times = [float(t) for t in re.findall(r"Time: ([0-9.]+) ms", out)]
    per = len(times) // (RUNS + 1)
    sums = [sum(times[i * per:(i + 1) * per]) for i in range(RUNS + 1)]
    return sums[0], statistics.median(sums[1:])


def sqlite_plan(db, sql, params):
    _, out = sqlite_run(db, ["EXPLAIN QUERY PLAN " + sql.strip()], [], params, 1, show=True)
    return out


def pg_plan(pg, sql, params):
    return psql(pg, "EXPLAIN (ANALYZE, COSTS OFF) " + bind(sql.strip(), params, pg_literal) + "\n")


# ---- the requests ----------------------------------------------------------------------------

def kinds(player, token, places):
    """name -> (request body, reads, writes, parameters, period to check against)."""
    out = {}
    for period in ("all", "week", "day"):
        since = {"all": 0, "week": WEEK}.get(period)
        board = {"m": MODE, "n": 10} | ({"d": TODAY} if period == "day" else {"since": since})
        probe = places[period][1]
        out[f"board {period}"] = (f"function=list_board&{COMMON}&mode={MODE}&period={period}",
                                  [SQL[f"board_{period}"]], [], board, period, None)
        if probe:
            out[f"board {period} + rank"] = (f"function=list_board&{COMMON}&mode={MODE}&period={period}&user_id={probe[0]}",
                                             [SQL[f"board_{period}"], SQL[f"place_{period}"]], [], board | {"a": probe[0]}, period, probe)
    record = urllib.parse.quote(RECORD, safe="")
    writes_params = {"a": player, "m": MODE, "s": int(SCORE), "at": NOW, "r": bytes.fromhex("00"), "since": 0, "n": 10}
    out["submit_score"] = (f"function=submit_score&{COMMON}&user_id={player}&token={token}&mode={MODE}&score={SCORE}"
                           f"&moves={MOVES}&seconds={SECS}&record={record}",
                           [SQL["place_all"], SQL["place_week"].replace("@since", str(WEEK))], SQL["add_score"],
                           writes_params, None, None)
    return out


def check(kind, period, probe, reply, places):
    j = json.loads(reply)
    if j.get("error") != "0": raise SystemExit(f"{kind}: refused: {reply[:300]}")
    if period is None: return
    top = [(int(r["user_id"]), int(r["score"]), "score_id" in r) for r in j["list"]]
    want = [(a, s, k) for a, s, _, k in places[period][0]]
    if top != want: raise SystemExit(f"{kind}: the board differs from the rows'\n  got  {top}\n  want {want}")
    if probe and (int(j["user_rank"]), int(j["user_score"])) != (probe[2], probe[1]):
        raise SystemExit(f"{kind}: rank {j['user_rank']} score {j['user_score']}, the rows say {probe[2]} {probe[1]}")


def check_tool(kind, period, probe, out, places):
    if period is None: return
    lines = [l.split("|") for l in out.strip().splitlines()]
    top = [(int(l[0]), int(l[2]), l[4] == "1") for l in lines[:len(places[period][0])]]
    want = [(a, s, k) for a, s, _, k in places[period][0]]
    if top != want: raise SystemExit(f"{kind} (tool): the board differs from the rows\n  got  {top}\n  want {want}")
    if probe and (int(lines[-1][1]), int(lines[-1][0])) != (probe[2], probe[1]):
        raise SystemExit(f"{kind} (tool): place {lines[-1]}, the rows say {probe[2]} {probe[1]}")


def measure(store, rows_n, accounts, work, pg=None, plans=False):
    data = tempfile.mkdtemp(dir=work)
    log = open(os.path.join(work, "service.log"), "a")
    if pg:
        schema = f"bench_{rows_n}"
        psql(pg["admin"], f"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema};")
        pg = dict(pg, conn=pg["base"] + f";Search Path={schema}", env=dict(pg["admin"]["env"], PGOPTIONS=f"-c search_path={schema}"))
    # The schema as the service makes it, and one player who signs in and submits.
    s = Server(service_cmd(data, pg), log)
    c = http.client.HTTPConnection("127.0.0.1", s.port)
    post(c, f"function=register&{COMMON}&name=Bench&username=bench&password=bench-pass-1&email=bench@example.com")
    _, login = post(c, f"function=login&{COMMON}&login_username=bench&login_password=bench-pass-1")
    login = json.loads(login); player, token = int(login["user_id"]), login["token"]
    s.stop()
    rows = generate(rows_n, accounts, player + 1)
    start = time.perf_counter()
    db = os.path.join(data, "service.db")
    if pg: fill_postgres(pg, rows, accounts, player + 1, work)
    else: fill_sqlite(db, rows, accounts, player + 1)
    fill_s = time.perf_counter() - start
    places = reference(rows, MODE)
    del rows
    result = {"fill_s": fill_s, "accounts_in_mode": places["all"][2], "week": places["week"][2], "day": places["day"][2], "rows": {}}
    for kind, (body, reads, writes, params, period, probe) in kinds(player, token, places).items():
        # The first request after a start, as a player meets it when the service has just started.
        s = Server(service_cmd(data, pg), log)
        c = http.client.HTTPConnection("127.0.0.1", s.port)
        first, reply = post(c, body)
        check(kind, period, probe, reply, places)
        warm = [post(c, body)[0] for _ in range(max(5, min(RUNS, int(3000 / first))))]
        if kind == "board all": open(os.path.join(work, "reply.json"), "wb").write(reply)
        s.stop()
        if pg: tool_first, tool_warm = psql_times(pg, reads, writes, params)
        else:
            check_tool(kind, period, probe, sqlite_run(db, reads, [], params, 1, show=True)[1], places)
            tool_first, tool_warm = sqlite_times(db, reads, writes, params)
        result["rows"][kind] = (first, statistics.median(warm), tool_first, tool_warm)
    # The web stack's floor: the bare endpoint answering with the board's own reply bytes.
    b = Server(list(BARE) + ["--reply", os.path.join(work, "reply.json")], log)
    c = http.client.HTTPConnection("127.0.0.1", b.port)
    first, _ = post(c, "function=list_board")
    result["bare"] = (first, statistics.median(post(c, "function=list_board")[0] for _ in range(RUNS)))
    b.stop()
    if plans:
        plans = {}
        params = {"m": MODE, "n": 10, "since": WEEK, "d": TODAY, "a": player + 1}
        for name in ("board_all", "place_all", "board_week", "place_week", "board_day", "place_day"):
            p = dict(params, since=0) if name.endswith("_all") else params
            plans[name] = pg_plan(pg, SQL[name], p) if pg else sqlite_plan(db, SQL[name], p)
        result["plans"] = plans
    if pg: psql(pg["admin"], f"DROP SCHEMA {schema} CASCADE;")
    subprocess.run(["rm", "-rf", data])
    return result


def report(store, sizes, pg=None):
    tool = "psql" if pg else "sqlite3"
    with tempfile.TemporaryDirectory() as work:
        for rows_n, accounts in sizes:
            r = measure(store, rows_n, accounts, work, pg, plans=(rows_n, accounts) == sizes[-1])
            print(f"\n### {store}: {rows_n} score rows, {accounts} accounts ({r['accounts_in_mode']} with a score in mode {MODE}, "
                  f"{r['week']} this week, {r['day']} on today's puzzle); filled in {r['fill_s']:.1f} s; load {open('/proc/loadavg').read().split()[0]}")
            print(f"| request | service first ms | service warm ms | {tool} first ms | {tool} warm ms | warm ratio | first ratio |")
            print("|---|---|---|---|---|---|---|")
            for kind, (f, w, tf, tw) in r["rows"].items():
                # A first run within the start's noise has no ratio worth printing.
                first_ratio = f"{f / tf:.1f}x" if tf >= 0.05 else "(tool's first within noise)"
                print(f"| {kind} | {f:.2f} | {w:.3f} | {tf:.2f} | {tw:.3f} | {w / max(tw, 1e-3):.1f}x | {first_ratio} |")
            print(f"| bare Kestrel, the board's reply | {r['bare'][0]:.2f} | {r['bare'][1]:.3f} | | | | |")
            for name, plan in r.get("plans", {}).items():
                print(f"\n{name}:\n" + "\n".join("    " + l for l in plan.strip().splitlines()))
            sys.stdout.flush()


sizes = [tuple(int(x) for x in s.split(":")) for s in args["sizes"].split()]
if not args["postgres_only"]: report("SQLite", sizes)
if args["postgres"]:
    p = dict(kv.split("=", 1) for kv in args["postgres"].split(";") if kv)
    env = dict(os.environ, PGHOST=p["Host"], PGPORT=p["Port"], PGDATABASE=p["Database"], PGUSER=p["Username"], PGPASSWORD=p["Password"])
    report("PostgreSQL", sizes, {"base": args["postgres"], "admin": {"env": env}})
