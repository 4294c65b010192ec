# Sourced by .ci/run: starts a throwaway PostgreSQL cluster in a temporary folder on a free
# loopback port, exports DASHBLADE_TEST_POSTGRES for the server tests, and defines
# stop_postgres for the caller's exit trap. Installs PostgreSQL when initdb is missing.

pg_bin() {
  local d
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && { echo "$d"; return; }; done
  command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)"
}

# A port nothing listens on: the kernel's pick for a socket bound to port 0, else a probed one.
free_port() {
  if command -v python3 >/dev/null 2>&1; then
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'
    return
  fi
  local p
  for p in $(shuf -i 20000-60000 -n 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

start_postgres() {
  local bin port as
  bin="$(pg_bin || true)"
  if [ -z "$bin" ]; then
    echo "Installing: postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends postgresql >/dev/null
    bin="$(pg_bin || true)"
  fi
  [ -n "$bin" ] || { echo "PostgreSQL is not available: its tests will be skipped"; return 0; }
  pg_dir="$(mktemp -d /tmp/dashblade-pg.XXXXXX)"
  as=()
  if [ "$(id -u)" = 0 ]; then chown postgres "$pg_dir"; as=(runuser -u postgres --); fi
  port="$(free_port)"
  "${as[@]}" "$bin/initdb" -D "$pg_dir/data" -A trust -U postgres --no-sync >"$pg_dir/initdb.log" 2>&1 \
    || { echo "initdb failed:"; cat "$pg_dir/initdb.log"; return 1; }
  "${as[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -o "-p $port -k $pg_dir -c listen_addresses=127.0.0.1 -c fsync=off" \
    -l "$pg_dir/server.log" -w start >/dev/null || { echo "PostgreSQL did not start:"; cat "$pg_dir/server.log"; return 1; }
  pg_ctl_cmd=("${as[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -m fast stop)
  export DASHBLADE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
  echo "PostgreSQL for the tests on 127.0.0.1:$port"
}

stop_postgres() {
  if [ -n "${pg_dir:-}" ]; then
    "${pg_ctl_cmd[@]}" >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
