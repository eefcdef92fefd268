#!/usr/bin/env bash
# A PostgreSQL cluster in a folder of its own, listening on 127.0.0.1 only, for the tests and tools/fair-cluster.sh.
#   tools/postgres-folder.sh start FOLDER PORT PASSWORD_FILE   creates the cluster on first use (user "feria",
#                                                              password from the file), then starts it
#   tools/postgres-folder.sh stop FOLDER                       stops it (fast shutdown)
# PostgreSQL refuses to run as root: as root, the folder is handed to the user "postgres" that Debian's package
# creates (or "nobody"), and every PostgreSQL program runs as that user.
set -euo pipefail

bin=""
for candidate in /usr/lib/postgresql/*/bin; do
  [[ -x "$candidate/pg_ctl" ]] && bin="$candidate"
done
[[ -n "$bin" ]] || { echo "postgres-folder: no PostgreSQL found under /usr/lib/postgresql; run tools/install-system-packages.sh" >&2; exit 1; }

as_owner=()
if [[ $(id -u) -eq 0 ]]; then
  owner=postgres
  id -u "$owner" >/dev/null 2>&1 || owner=nobody
  as_owner=(runuser -u "$owner" --)
fi

command=${1:-}
folder=${2:-}
[[ -n "$command" && -n "$folder" ]] || { echo "usage: $0 start FOLDER PORT PASSWORD_FILE | stop FOLDER" >&2; exit 2; }
data="$folder/data"

case "$command" in
  start)
    port=${3:?port}
    password_file=${4:?password file}
    mkdir -p "$folder"
    if [[ ${#as_owner[@]} -gt 0 ]]; then
      chown "$owner" "$folder"
      chmod 700 "$folder"
    fi
    if [[ ! -f "$data/PG_VERSION" ]]; then
      # The password file is read by the cluster's user, from a copy inside the folder that only it can read.
      cp "$password_file" "$folder/password"
      [[ ${#as_owner[@]} -gt 0 ]] && chown "$owner" "$folder/password"
      chmod 600 "$folder/password"
      "${as_owner[@]}" "$bin/initdb" -D "$data" -U feria --pwfile="$folder/password" --auth=scram-sha-256 \
        --encoding=UTF8 --locale=C.UTF-8 --no-sync >"$folder/initdb.log" 2>&1 \
        || { cat "$folder/initdb.log" >&2; exit 1; }
      rm -f "$folder/password"
    fi
    # Already running (a start while the fair is up): nothing to do.
    if [[ -f "$data/postmaster.pid" ]] && "${as_owner[@]}" "$bin/pg_ctl" -D "$data" status >/dev/null 2>&1; then exit 0; fi
    # fsync stays on: the kill tests check the database after a crash of one instance, not of PostgreSQL.
    "${as_owner[@]}" "$bin/pg_ctl" -D "$data" -l "$folder/postgres.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $folder -c max_connections=300 -c shared_buffers=128MB" start >/dev/null \
      || { tail -20 "$folder/postgres.log" >&2; exit 1; }
    ;;
  stop)
    [[ -f "$data/postmaster.pid" ]] || exit 0
    "${as_owner[@]}" "$bin/pg_ctl" -D "$data" -m fast -w -t 60 stop >/dev/null
    ;;
  *)
    echo "usage: $0 start FOLDER PORT PASSWORD_FILE | stop FOLDER" >&2
    exit 2
    ;;
esac
