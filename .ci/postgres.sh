#!/usr/bin/env bash
# A private PostgreSQL server for the portal's tests and benchmarks, from Debian's postgresql package:
#   eval "$(.ci/postgres.sh start)"   initdb into a new temporary folder, serve on a Unix socket in it
#                                     (no TCP port), print the export of PORTAL_TEST_POSTGRES and PORTAL_PG_DIR
#   .ci/postgres.sh stop [DIR]        stop that server and delete its folder (DIR defaults to $PORTAL_PG_DIR)
# As root the server runs as the postgres user (or nobody), since PostgreSQL refuses to run as root.
set -euo pipefail

bin="$(ls -d /usr/lib/postgresql/*/bin 2> /dev/null | sort -V | tail -n 1)"
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "No PostgreSQL server: install Debian's postgresql package." >&2
  exit 1
fi

run_as=()
owner="$(id -un)"
if [ "$(id -u)" -eq 0 ]; then
  owner=postgres
  id postgres > /dev/null 2>&1 || owner=nobody
  run_as=(runuser -u "$owner" --)
fi

case "${1:-}" in
  start)
    dir="$(mktemp -d /tmp/portal-pg.XXXXXX)"
    chmod 700 "$dir"
    chown "$owner" "$dir"
    "${run_as[@]}" "$bin/initdb" -D "$dir/data" -U portal -A trust -E UTF8 --no-locale --no-sync > "$dir/initdb.log" 2>&1 || {
      cat "$dir/initdb.log" >&2
      exit 1
    }
    # Only the Unix socket in the private folder; settings for a test server (many short-lived databases).
    "${run_as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c max_connections=400 -c shared_buffers=256MB -c fsync=on" \
      start > /dev/null || {
      cat "$dir/server.log" >&2
      exit 1
    }
    echo "export PORTAL_PG_DIR='$dir'"
    echo "export PORTAL_TEST_POSTGRES='Host=$dir;Username=portal;Database=postgres;Pooling=true;Maximum Pool Size=200'"
    ;;
  stop)
    dir="${2:-${PORTAL_PG_DIR:-}}"
    [ -n "$dir" ] && [ -d "$dir/data" ] || exit 0
    "${run_as[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop > /dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "Usage: $0 start | stop [DIR]" >&2
    exit 2
    ;;
esac
