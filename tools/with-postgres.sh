#!/usr/bin/env bash
# Runs a command beside a throw-away PostgreSQL cluster: installs PostgreSQL from Debian when it is
# missing, starts a cluster in a temporary folder on a free loopback port as an unprivileged user,
# exports its connection string as TRAYS_TEST_POSTGRES, runs the command and stops the cluster.
#   bash tools/with-postgres.sh dotnet test tests/Service.Tests
set -euo pipefail

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }
if [ -z "$(pg_bin)" ] || [ ! -x "$(pg_bin)/initdb" ]; then
    if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null; then sudo=(sudo); else
        echo "The service tests need PostgreSQL: install it as root (apt-get install postgresql) and run again." >&2
        exit 1
    fi
    echo "Installing PostgreSQL for the service tests"
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends postgresql >/dev/null
fi
bin=$(pg_bin)

# The server refuses to run as root; as root it runs as nobody.
if [ "$(id -u)" -eq 0 ]; then as=(runuser -u nobody --); else as=(); fi

dir=$(mktemp -d /tmp/trays-pg.XXXXXX)
chmod 755 "$dir"
mkdir "$dir/data" "$dir/run" "$dir/logs"
[ "$(id -u)" -eq 0 ] && chown nobody "$dir/data" "$dir/run" "$dir/logs"

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
printf '%s\n' "$password" > "$dir/pw"
[ "$(id -u)" -eq 0 ] && chown nobody "$dir/pw"

stop() {
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$dir"
}
trap stop EXIT

"${as[@]}" "$bin/initdb" -D "$dir/data" -U trays --pwfile="$dir/pw" -A scram-sha-256 -E UTF8 --no-instructions >/dev/null
# Throw-away data: durability off for speed; room for several instances' pools.
opts="-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir/run -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300"
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/logs/server.log" -w -o "$opts" start >/dev/null

export TRAYS_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Database=postgres;Username=trays;Password=$password"
# A run through here must have the PostgreSQL cases: without a server they fail rather than skip.
export TRAYS_REQUIRE_POSTGRES=1
# For scripts that stop and start the server on purpose: the same pg_ctl line with "stop" or "start".
export TRAYS_PG_CTL="${as[*]} $bin/pg_ctl -D $dir/data -l $dir/logs/server.log -w"
export TRAYS_PG_OPTS="$opts"
"$@"
