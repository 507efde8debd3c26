#!/usr/bin/env bash
# A throw-away PostgreSQL server for tests and benches: a new cluster in FOLDER, listening on
# 127.0.0.1 at a free port (and on a Unix socket inside FOLDER), trusting connections from this
# machine. As root the server runs as the unprivileged user "nobody", since PostgreSQL refuses root.
#
#   scripts/postgres-temp.sh start FOLDER   prints the Npgsql connection string of the superuser
#   scripts/postgres-temp.sh stop FOLDER    stops the server and removes FOLDER
#
# Extra server settings can come from POSTGRES_OPTIONS, e.g. POSTGRES_OPTIONS="-c max_connections=400".
set -euo pipefail

command="${1:-}"
folder="${2:-}"
if [ -z "$command" ] || [ -z "$folder" ]; then
  echo "Usage: $0 start|stop FOLDER" >&2
  exit 2
fi

bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
if [ -z "$bin" ] || [ ! -x "$bin/pg_ctl" ]; then
  echo "PostgreSQL is not installed (Debian package postgresql; scripts/ensure-packages.sh installs it)." >&2
  exit 1
fi

as_owner=()
if [ "$(id -u)" -eq 0 ]; then
  as_owner=(runuser -u nobody --)
fi

case "$command" in
  start)
    mkdir -p "$folder/socket"
    folder="$(cd "$folder" && pwd)"
    if [ "$(id -u)" -eq 0 ]; then
      chown -R nobody "$folder"
      if ! runuser -u nobody -- test -w "$folder"; then
        echo "The user nobody cannot reach $folder: every folder above it must be open to others (chmod o+x)." >&2
        exit 1
      fi
    fi
    "${as_owner[@]}" "$bin/initdb" -D "$folder/data" -U postgres -A trust -E UTF8 --no-locale --no-sync >"$folder/initdb.log" 2>&1 \
      || { cat "$folder/initdb.log" >&2; exit 1; }
    # A port picked at random may be taken by the time the server binds it: then try another.
    for attempt in 1 2 3 4 5 6 7 8; do
      port=$((20000 + RANDOM % 40000))
      options="-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$folder/socket -c max_connections=400 ${POSTGRES_OPTIONS:-}"
      if "${as_owner[@]}" "$bin/pg_ctl" -D "$folder/data" -l "$folder/server.log" -o "$options" -w -t 30 start >/dev/null 2>&1; then
        echo "$port" >"$folder/port"
        echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
        exit 0
      fi
    done
    echo "PostgreSQL did not start; its log:" >&2
    cat "$folder/server.log" >&2 || true
    exit 1
    ;;
  stop)
    if [ -d "$folder/data" ]; then
      "${as_owner[@]}" "$bin/pg_ctl" -D "$folder/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$folder"
    ;;
  *)
    echo "Usage: $0 start|stop FOLDER" >&2
    exit 2
    ;;
esac
