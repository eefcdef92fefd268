#!/usr/bin/env bash
# A whole fair on one machine: a PostgreSQL cluster in a folder, N feria-server instances on it, nginx in front.
#   tools/fair-cluster.sh start [--instances N] [--port PORT] [--folder DIR]   (defaults: 2, 8080, /tmp/feria-fair)
#   tools/fair-cluster.sh stop [--folder DIR]
#   tools/fair-cluster.sh status [--folder DIR]
# The instances listen on PORT+1 ... PORT+N, PostgreSQL on PORT+100, nginx on PORT. The database password is made at
# the first start and kept in DIR/db-password (readable by its owner only); instances get the connection string through
# FERIA_DATABASE, never on a command line. FERIA_SERVER overrides the command that runs feria-server.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"

command=${1:-}
[[ -n "$command" ]] && shift
instances=2
port=8080
folder=/tmp/feria-fair
while [[ $# -gt 0 ]]; do
  case "$1" in
    --instances) instances=$2; shift 2 ;;
    --port) port=$2; shift 2 ;;
    --folder) folder=$2; shift 2 ;;
    *) echo "fair-cluster: unknown option $1" >&2; exit 2 ;;
  esac
done
[[ "$instances" =~ ^[1-9][0-9]?$ ]] || { echo "fair-cluster: --instances must be 1 to 99" >&2; exit 2; }
[[ "$port" =~ ^[0-9]+$ && "$port" -gt 0 && "$port" -lt 65400 ]] || { echo "fair-cluster: --port must be a port below 65400" >&2; exit 2; }
pg_port=$((port + 100))

server=()
if [[ -n "${FERIA_SERVER:-}" ]]; then
  read -r -a server <<<"$FERIA_SERVER"
else
  server=("$root/src/Server/bin/Release/net10.0/feria-server")
fi

build() {
  # Built once here, not by each instance at once.
  [[ -n "${FERIA_SERVER:-}" ]] && return 0
  dotnet build "$root/src/Server/Server.csproj" -c Release -nologo -v quiet >"$folder/build.log" 2>&1 \
    || { cat "$folder/build.log" >&2; echo "fair-cluster: the build failed." >&2; exit 1; }
}

wait_ready() { # URL SECONDS
  local url=$1 until=$((SECONDS + $2))
  while ((SECONDS < until)); do
    curl -fsS -o /dev/null --max-time 2 "$url" 2>/dev/null && return 0
    sleep 0.2
  done
  return 1
}

start() {
  mkdir -p "$folder"
  chmod 711 "$folder"
  build
  if [[ ! -f "$folder/db-password" ]]; then
    (umask 077 && head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$folder/db-password")
  fi
  "$root/tools/postgres-folder.sh" start "$folder/postgres" "$pg_port" "$folder/db-password"
  local password
  password=$(cat "$folder/db-password")
  if ! PGPASSWORD=$password psql -h 127.0.0.1 -p "$pg_port" -U feria -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'feria'" | grep -q 1; then
    PGPASSWORD=$password psql -h 127.0.0.1 -p "$pg_port" -U feria -d postgres -qc "CREATE DATABASE feria" >/dev/null
  fi
  local database="Host=127.0.0.1;Port=$pg_port;Database=feria;Username=feria;Password=$password"

  local upstreams=""
  for i in $(seq 1 "$instances"); do
    local instance_port=$((port + i))
    upstreams+="        server 127.0.0.1:$instance_port max_fails=1 fail_timeout=3s;"$'\n'
    if [[ -f "$folder/instance-$i.pid" ]] && kill -0 "$(cat "$folder/instance-$i.pid")" 2>/dev/null; then continue; fi
    FERIA_DATABASE=$database setsid "${server[@]}" serve --urls "http://127.0.0.1:$instance_port" --proxy 127.0.0.1 --log Warning \
      </dev/null >"$folder/instance-$i.log" 2>&1 &
    echo $! >"$folder/instance-$i.pid"
  done
  for i in $(seq 1 "$instances"); do
    wait_ready "http://127.0.0.1:$((port + i))/readyz" 300 \
      || { echo "fair-cluster: instance $i is not ready; see $folder/instance-$i.log" >&2; tail -5 "$folder/instance-$i.log" >&2; exit 1; }
  done

  mkdir -p "$folder/nginx-temp"
  local user=""
  if [[ $(id -u) -eq 0 ]]; then
    user="user nobody nogroup;"
    chown nobody "$folder/nginx-temp"
  fi
  sed -e "s|@FOLDER@|$folder|g" -e "s|@PORT@|$port|g" -e "s|@USER@|$user|" "$root/tools/fair-nginx.conf" \
    | awk -v upstreams="$upstreams" '{ if ($0 == "@UPSTREAMS@") printf "%s", upstreams; else print }' >"$folder/nginx.conf"
  if [[ -f "$folder/nginx.pid" ]] && kill -0 "$(cat "$folder/nginx.pid")" 2>/dev/null; then
    nginx -q -p "$folder" -c "$folder/nginx.conf" -s reload
  else
    nginx -q -p "$folder" -c "$folder/nginx.conf" -t 2>"$folder/nginx-check.log" || { cat "$folder/nginx-check.log" >&2; exit 1; }
    nginx -q -p "$folder" -c "$folder/nginx.conf"
  fi
  wait_ready "http://127.0.0.1:$port/readyz" 30 || { echo "fair-cluster: nginx does not answer on $port" >&2; exit 1; }
  echo "The fair: http://127.0.0.1:$port/ ($instances instances on PostgreSQL at 127.0.0.1:$pg_port; folder $folder)"
}

stop() {
  if [[ -f "$folder/nginx.pid" ]]; then
    kill "$(cat "$folder/nginx.pid")" 2>/dev/null || true
    rm -f "$folder/nginx.pid"
  fi
  for pidfile in "$folder"/instance-*.pid; do
    [[ -f "$pidfile" ]] || continue
    local pid
    pid=$(cat "$pidfile")
    if kill -TERM "$pid" 2>/dev/null; then
      for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
      kill -KILL "$pid" 2>/dev/null || true
    fi
    rm -f "$pidfile"
  done
  "$root/tools/postgres-folder.sh" stop "$folder/postgres"
  echo "The fair in $folder is stopped."
}

status() {
  for pidfile in "$folder"/instance-*.pid "$folder/nginx.pid"; do
    [[ -f "$pidfile" ]] || continue
    local name
    name=$(basename "$pidfile" .pid)
    if kill -0 "$(cat "$pidfile")" 2>/dev/null; then echo "$name: running"; else echo "$name: not running"; fi
  done
}

case "$command" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  *) echo "usage: $0 start [--instances N] [--port PORT] [--folder DIR] | stop [--folder DIR] | status [--folder DIR]" >&2; exit 2 ;;
esac
