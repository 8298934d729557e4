#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the tests and the benchmark, in a temporary folder on a free loopback port.
#   eval "$(tools/test-postgres.sh start)"   starts one and prints the variables to export
#   tools/test-postgres.sh stop "$PEGFALL_TEST_POSTGRES_DIR"   stops it and deletes its folder
# Needs Debian's postgresql package (initdb, pg_ctl). As root the cluster runs as the postgres user, since the
# server refuses to run as root.
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bin" ] && command -v pg_ctl >/dev/null 2>&1; then bin=$(dirname "$(command -v pg_ctl)"); fi
[ -n "$bin" ] || { echo "PostgreSQL server binaries not found: install the postgresql package" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

ephemeral_start=$(awk '{print $1}' /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
[ "${ephemeral_start:-0}" -gt 12000 ] 2>/dev/null || ephemeral_start=32768

free_port() {
  local port
  for _ in $(seq 1 200); do
    # Below the system's ephemeral range, so busy client connections of a test run cannot hold it.
    port=$((10000 + RANDOM % (ephemeral_start - 10000)))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
  done
  echo "no free port found" >&2
  exit 1
}

case "${1:-}" in
  start)
    dir=$(mktemp -d "${TMPDIR:-/tmp}/pegfall-pg.XXXXXX")
    chmod 755 "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -U pegfall --auth=trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    # Durable commits as in production (fsync, synchronous_commit on); enough connections for tests running in parallel.
    # A port found free can still be taken before the server binds it: try a few.
    started=
    for _ in 1 2 3 4 5; do
      port=$(free_port)
      if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start -o "-p $port -k $dir -c listen_addresses=127.0.0.1 \
        -c max_connections=500 -c shared_buffers=256MB -c max_wal_size=4GB -c commit_delay=0 -c synchronous_commit=on -c fsync=on" >/dev/null; then
        started=1
        break
      fi
    done
    [ -n "$started" ] || { cat "$dir/server.log" >&2; exit 1; }
    as_owner "$bin/createdb" -h 127.0.0.1 -p "$port" -U pegfall pegfall_test
    echo "export PEGFALL_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=pegfall;Database=pegfall_test'"
    echo "export PEGFALL_TEST_POSTGRES_DIR='$dir'"
    ;;
  stop)
    dir=${2:?usage: $0 stop DIR}
    [ -d "$dir/data" ] && as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start | stop DIR" >&2
    exit 2
    ;;
esac
