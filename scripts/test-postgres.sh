#!/usr/bin/env bash
# Sourced by test.sh: starts a throw-away PostgreSQL server (Debian's package) in a temporary folder on a free
# loopback port, as an unprivileged user, and exports how to reach it in PAGELENS_TEST_POSTGRES.
# stop_test_postgres stops it and removes the folder.

start_test_postgres() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n1)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "note: PostgreSQL is not installed (apt-get install postgresql); its server tests are skipped"
    return 0
  fi
  pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/pagelens-pg.XXXXXX")
  pg_as=()
  # initdb refuses to run as root; the package's own user owns the cluster instead.
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$pg_dir"
    pg_as=(runuser -u postgres --)
  fi
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$password" >"$pg_dir/pw" && chmod 600 "$pg_dir/pw" && chown --reference="$pg_dir" "$pg_dir/pw"
  if ! "${pg_as[@]}" "$bin/initdb" -D "$pg_dir/data" -U pagelens --pwfile="$pg_dir/pw" --auth=scram-sha-256 -E UTF8 >"$pg_dir/initdb.log" 2>&1; then
    echo "note: PostgreSQL initdb failed; its server tests are skipped:"; tail -n 5 "$pg_dir/initdb.log"
    return 0
  fi
  local port attempt
  for attempt in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 40000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    if "${pg_as[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 -s \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $pg_dir -c max_connections=400" start >/dev/null 2>&1; then
      export PAGELENS_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=pagelens;Password=$password;Database=postgres"
      export PAGELENS_TEST_POSTGRES_BIN="$bin"
      echo "PostgreSQL for the server tests on 127.0.0.1:$port"
      return 0
    fi
  done
  echo "note: PostgreSQL did not start; its server tests are skipped:"; tail -n 5 "$pg_dir/server.log" 2>/dev/null
}

stop_test_postgres() {
  if [ -n "${pg_dir:-}" ] && [ -d "$pg_dir" ]; then
    "${pg_as[@]}" "$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n1)/pg_ctl" -D "$pg_dir/data" -m immediate -s stop >/dev/null 2>&1
    rm -rf "$pg_dir"
  fi
}
