#!/usr/bin/env bash
# A whole fair on one machine: a PostgreSQL cluster in a folder, N feria-server instances on it, nginx in front.
# Every command can run while the fair is up: it changes only what it names and leaves the rest serving.
#   tools/fair-cluster.sh start [--instances N] [--port PORT] [--folder DIR] [--demo] [--tls-cert FILE --tls-key FILE]
#       starts what is not running (PostgreSQL, the instances, nginx) and leaves what runs; the first start of a
#       folder fixes its port, TLS and demo choice (defaults: 2 instances, port 8080, /tmp/feria-fair, no demo catalogue)
#   tools/fair-cluster.sh stop [--folder DIR]
#   tools/fair-cluster.sh status [--folder DIR]
#   tools/fair-cluster.sh restart-instance N [--folder DIR]   lets N drain and stop (nginx sends to the others meanwhile), starts it again
#   tools/fair-cluster.sh add-instance [--folder DIR]         one more instance, put into nginx once it is ready
#   tools/fair-cluster.sh remove-instance N [--folder DIR]    takes N out of nginx, lets it drain and stops it
#   tools/fair-cluster.sh rolling-restart [--folder DIR]      restart-instance for every instance, one after the other
#   tools/fair-cluster.sh reload [--folder DIR]               writes nginx's configuration again and reloads it
# Instance N listens on PORT+N, PostgreSQL on PORT+100, nginx on PORT (HTTPS when a certificate is given). The database password and the portal's key secret are made at the first start
# and kept in DIR/db-password and DIR/portal-secret (readable by their owner only); instances get them through the
# environment, never on a command line. Run as root, the instances run as the unprivileged user "nobody" and
# PostgreSQL as "postgres". Logs: DIR/instance-N.log (appended to, kept across restarts, moved to .1 past 50 MB),
# DIR/nginx-access.log, DIR/nginx-error.log. FERIA_SERVER overrides the command that runs feria-server.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"

usage() {
  echo "usage: $0 start [--instances N] [--port PORT] [--folder DIR] [--demo] [--tls-cert FILE --tls-key FILE]" >&2
  echo "       $0 stop|status|rolling-restart|add-instance|reload [--folder DIR]" >&2
  echo "       $0 restart-instance N|remove-instance N [--folder DIR]" >&2
  exit 2
}

fail() { echo "fair-cluster: $*" >&2; exit 1; }

command=${1:-}
[[ -n "$command" ]] && shift
target=""
if [[ "$command" == restart-instance || "$command" == remove-instance ]]; then
  target=${1:-}
  [[ "$target" =~ ^[1-9][0-9]?$ ]] || { echo "fair-cluster: $command needs an instance number (1 to 99)" >&2; usage; }
  shift
fi
instances=""
port=""
folder=/tmp/feria-fair
demo=""
tls_cert=""
tls_key=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --instances) instances=${2:-}; shift 2 || usage ;;
    --port) port=${2:-}; shift 2 || usage ;;
    --folder) folder=${2:-}; shift 2 || usage ;;
    --demo) demo=yes; shift ;;
    --tls-cert) tls_cert=${2:-}; shift 2 || usage ;;
    --tls-key) tls_key=${2:-}; shift 2 || usage ;;
    *) echo "fair-cluster: unknown option $1" >&2; usage ;;
  esac
done
[[ -z "$instances" || "$instances" =~ ^[1-9][0-9]?$ ]] || { echo "fair-cluster: --instances must be 1 to 99" >&2; exit 2; }
[[ -z "$port" || ( "$port" =~ ^[0-9]+$ && "$port" -gt 0 && "$port" -lt 65400 ) ]] \
  || { echo "fair-cluster: --port must be a port below 65400" >&2; exit 2; }
[[ -z "$tls_cert" && -z "$tls_key" || -n "$tls_cert" && -n "$tls_key" ]] \
  || { echo "fair-cluster: --tls-cert and --tls-key go together" >&2; exit 2; }
[[ -z "$tls_cert" || ( -r "$tls_cert" && -r "$tls_key" ) ]] || { echo "fair-cluster: the certificate or its key cannot be read" >&2; exit 2; }

settings="$folder/fair.settings"
# A folder's first start fixes its settings; later commands read them, so only --folder is needed.
load_settings() {
  if [[ -f "$settings" ]]; then
    local saved_port saved_demo saved_cert saved_key
    saved_port=$(sed -n 's/^port=//p' "$settings")
    saved_demo=$(sed -n 's/^demo=//p' "$settings")
    saved_cert=$(sed -n 's/^tls_cert=//p' "$settings")
    saved_key=$(sed -n 's/^tls_key=//p' "$settings")
    [[ -z "$port" || "$port" == "$saved_port" ]] || fail "the fair in $folder runs on port $saved_port; stop it before changing the port"
    port=$saved_port
    [[ -n "$demo" ]] || demo=$saved_demo
    [[ -n "$tls_cert" ]] || { tls_cert=$saved_cert; tls_key=$saved_key; }
  fi
  [[ -n "$port" ]] || port=8080
}

save_settings() {
  printf 'port=%s\ndemo=%s\ntls_cert=%s\ntls_key=%s\n' "$port" "$demo" "$tls_cert" "$tls_key" >"$settings.new"
  mv "$settings.new" "$settings"
}

server=()
if [[ -n "${FERIA_SERVER:-}" ]]; then
  read -r -a server <<<"$FERIA_SERVER"
else
  server=("$root/src/Server/bin/Release/net10.0/feria-server")
fi

# Run as root, the instances take the unprivileged user nobody; setpriv replaces itself with the server, so the
# process id kept is the server's own.
as_service=()
if [[ $(id -u) -eq 0 ]]; then
  as_service=(setpriv --reuid=nobody --regid=nogroup --clear-groups --)
fi

build() {
  # Built once here, not by each instance at once.
  [[ -n "${FERIA_SERVER:-}" ]] && return 0
  dotnet build "$root/src/Server/Server.csproj" -c Release -nologo -v quiet >"$folder/build.log" 2>&1 \
    || { cat "$folder/build.log" >&2; fail "the build failed."; }
}

wait_ready() { # URL SECONDS [PIDFILE]
  local url=$1 until=$((SECONDS + $2)) pidfile=${3:-}
  while ((SECONDS < until)); do
    curl -kfsS -o /dev/null --max-time 2 "$url" 2>/dev/null && return 0
    # A process that has ended will not become ready: no need to wait out the time. (Just started, it may not show
    # its own command line yet, so only its end is looked at.)
    [[ -n "$pidfile" ]] && ! kill -0 "$(cat "$pidfile")" 2>/dev/null && return 1
    sleep 0.2
  done
  return 1
}

# Whether the process named in PIDFILE runs and is still the one the file was written for: a pid file outlives an
# instance or nginx that was killed or crashed, and on a busy machine its number soon goes to another process, which
# must never be signalled. An instance is known by its own address on its command line, nginx by this fair's
# configuration file.
running() { # PIDFILE
  [[ -f "$1" ]] || return 1
  local pid mark
  pid=$(cat "$1")
  [[ "$pid" =~ ^[0-9]+$ ]] && kill -0 "$pid" 2>/dev/null || return 1
  case "$1" in
    */instance-*.pid) mark="http://127.0.0.1:$((port + $(basename "$1" .pid | sed 's/^instance-//')))" ;;
    *) mark="$folder/nginx.conf" ;;
  esac
  tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | grep -qF -- "$mark"
}

pg_port() { echo $((port + 100)); }

# How long nginx leaves an instance alone after a request to it failed (its server lines' fail_timeout).
nginx_fail_timeout=3

database() {
  echo "Host=127.0.0.1;Port=$(pg_port);Database=feria;Username=feria;Password=$(cat "$folder/db-password")"
}

members() { [[ -f "$folder/instances" ]] && sort -n "$folder/instances" || true; }

set_members() { # NUMBERS...
  printf '%s\n' "$@" | grep -v '^$' | sort -nu >"$folder/instances.new" || true
  mv "$folder/instances.new" "$folder/instances"
}

start_database() {
  if [[ ! -f "$folder/db-password" ]]; then
    (umask 077 && head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$folder/db-password")
  fi
  # The portal's cookie keys are stored encrypted under one secret that every instance shares.
  if [[ ! -f "$folder/portal-secret" ]]; then
    (umask 077 && head -c 32 /dev/urandom | base64 | tr -d '/+=' >"$folder/portal-secret")
  fi
  "$root/tools/postgres-folder.sh" start "$folder/postgres" "$(pg_port)" "$folder/db-password"
  local password
  password=$(cat "$folder/db-password")
  if ! PGPASSWORD=$password psql -h 127.0.0.1 -p "$(pg_port)" -U feria -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'feria'" | grep -q 1; then
    PGPASSWORD=$password psql -h 127.0.0.1 -p "$(pg_port)" -U feria -d postgres -qc "CREATE DATABASE feria" >/dev/null
  fi
}

rotate_log() { # FILE
  local log=$1
  if [[ -f "$log" ]] && (($(stat -c %s "$log") > 50 * 1024 * 1024)); then mv -f "$log" "$log.1"; fi
}

# Starts instance N unless it runs, and waits until it is ready; it is not put into nginx here.
start_instance() { # N
  local n=$1 instance_port=$((port + $1))
  running "$folder/instance-$n.pid" && return 0
  rotate_log "$folder/instance-$n.log"
  local extra=()
  [[ "$demo" == yes ]] || extra=(--no-demo)
  mkdir -p "$folder/home"
  [[ ${#as_service[@]} -gt 0 ]] && chown nobody "$folder/home"
  echo "--- $(date -u +%FT%TZ) instance $n starting" >>"$folder/instance-$n.log"
  HOME="$folder/home" FERIA_DATABASE=$(database) Feria__PortalKeySecret=$(cat "$folder/portal-secret") \
    setsid "${as_service[@]}" "${server[@]}" serve --urls "http://127.0.0.1:$instance_port" --proxy 127.0.0.1 --log Warning "${extra[@]}" \
    </dev/null >>"$folder/instance-$n.log" 2>&1 &
  echo $! >"$folder/instance-$n.pid"
  wait_ready "http://127.0.0.1:$instance_port/readyz" 300 "$folder/instance-$n.pid" \
    || { tail -5 "$folder/instance-$n.log" >&2; fail "instance $n is not ready; see $folder/instance-$n.log"; }
}

# Stops instance N: SIGTERM lets it finish what it is answering; SIGKILL only after 30 s.
stop_instance() { # N
  local pidfile="$folder/instance-$1.pid"
  [[ -f "$pidfile" ]] || return 0
  local pid
  pid=$(cat "$pidfile")
  if running "$pidfile" && kill -TERM "$pid" 2>/dev/null; then
    for _ in $(seq 1 300); do running "$pidfile" || break; sleep 0.1; done
    if running "$pidfile"; then kill -KILL "$pid" 2>/dev/null || true; fi
  fi
  rm -f "$pidfile"
  echo "--- $(date -u +%FT%TZ) instance $1 stopped" >>"$folder/instance-$1.log"
}

# nginx's configuration from the instances listed, leaving out the one being drained.
write_nginx() { # [DRAINED]
  local drained=${1:-} upstreams="" n
  for n in $(members); do
    [[ "$n" == "$drained" ]] && continue
    upstreams+="        server 127.0.0.1:$((port + n)) max_fails=1 fail_timeout=${nginx_fail_timeout}s;"$'\n'
  done
  [[ -n "$upstreams" ]] || fail "no instance would be left to answer"
  mkdir -p "$folder/nginx-temp"
  local user=""
  if [[ $(id -u) -eq 0 ]]; then
    user="user nobody nogroup;"
    chown nobody "$folder/nginx-temp"
  fi
  local listen="listen 127.0.0.1:$port;" tls=""
  if [[ -n "$tls_cert" ]]; then
    listen="listen 127.0.0.1:$port ssl;"
    tls="ssl_certificate $tls_cert; ssl_certificate_key $tls_key; ssl_protocols TLSv1.2 TLSv1.3;"
  fi
  sed -e "s|@FOLDER@|$folder|g" -e "s|@LISTEN@|$listen|" -e "s|@TLS@|$tls|" -e "s|@USER@|$user|" "$root/tools/fair-nginx.conf" \
    | awk -v upstreams="$upstreams" '{ if ($0 == "@UPSTREAMS@") printf "%s", upstreams; else print }' >"$folder/nginx.conf.new"
  nginx -q -p "$folder" -c "$folder/nginx.conf.new" -t 2>"$folder/nginx-check.log" \
    || { cat "$folder/nginx-check.log" >&2; fail "nginx refuses the configuration"; }
  mv "$folder/nginx.conf.new" "$folder/nginx.conf"
}

# Starts nginx, or makes the running one take its new configuration. A reload lets the old workers finish what they
# are answering while new workers take new connections; it is done once the old workers have gone.
apply_nginx() {
  if running "$folder/nginx.pid"; then
    local master old
    master=$(cat "$folder/nginx.pid")
    old=$(pgrep -P "$master" | sort)
    nginx -q -p "$folder" -c "$folder/nginx.conf" -s reload 2>>"$folder/nginx-error.log"
    for _ in $(seq 1 600); do
      local left=""
      for worker in $old; do kill -0 "$worker" 2>/dev/null && left=yes; done
      [[ -z "$left" ]] && break
      sleep 0.1
    done
  else
    nginx -q -p "$folder" -c "$folder/nginx.conf"
  fi
}

base_url() { if [[ -n "$tls_cert" ]]; then echo "https://127.0.0.1:$port"; else echo "http://127.0.0.1:$port"; fi; }

start() {
  mkdir -p "$folder"
  chmod 711 "$folder"
  load_settings
  save_settings
  build
  start_database
  local wanted=${instances:-}
  if [[ -z "$wanted" ]]; then
    wanted=$(members | wc -l)
    ((wanted > 0)) || wanted=2
  fi
  local list=() n
  for n in $(members); do list+=("$n"); done
  # More instances asked for than listed: the next numbers; fewer: the list stays (remove-instance takes them out).
  n=1
  while ((${#list[@]} < wanted)); do
    [[ " ${list[*]} " == *" $n "* ]] || list+=("$n")
    n=$((n + 1))
  done
  set_members "${list[@]}"
  for n in $(members); do start_instance "$n"; done
  write_nginx
  apply_nginx
  wait_ready "$(base_url)/readyz" 30 || fail "nginx does not answer on $port"
  echo "The fair: $(base_url)/ ($(members | wc -l) instances on PostgreSQL at 127.0.0.1:$(pg_port); folder $folder)"
}

require_fair() {
  [[ -f "$settings" ]] || fail "no fair in $folder (start it first)"
  load_settings
  running "$folder/nginx.pid" || fail "nginx of the fair in $folder is not running (run start)"
}

# Out of nginx first, so that no new request reaches the instance; then it drains and stops.
drain() { # N
  write_nginx "$1"
  apply_nginx
  stop_instance "$1"
}

# A restart leaves nginx as it is: the instance, asked to stop, finishes what it answers and takes no new
# connection, and nginx sends what it would have had to the others until it is back. A reload of nginx would close
# the visitors' kept connections, and a request racing that close is lost to a client that never sends twice.
restart_instance() { # N
  members | grep -qx "$1" || fail "instance $1 is not part of the fair in $folder"
  stop_instance "$1"
  start_instance "$1"
  # nginx left the instance alone when it found it down, for fail_timeout from then: once that is over it sends to it
  # again. Until then the others carry everything, so the next instance of a rolling restart must not stop before.
  sleep $((nginx_fail_timeout + 1))
  echo "Instance $1 restarted."
}

add_instance() {
  local n=1
  while members | grep -qx "$n"; do n=$((n + 1)); done
  ((n <= 99)) || fail "99 instances at most"
  start_instance "$n"
  set_members $(members) "$n"
  write_nginx
  apply_nginx
  echo "Instance $n added on port $((port + n))."
}

remove_instance() { # N
  members | grep -qx "$1" || fail "instance $1 is not part of the fair in $folder"
  (($(members | wc -l) > 1)) || fail "instance $1 is the last one; stop the fair instead"
  drain "$1"
  set_members $(members | grep -vx "$1")
  write_nginx
  apply_nginx
  echo "Instance $1 removed."
}

stop() {
  # The instances' addresses tell them from other processes (see running).
  load_settings
  if [[ -f "$folder/nginx.pid" ]]; then
    if running "$folder/nginx.pid"; then kill "$(cat "$folder/nginx.pid")" 2>/dev/null || true; fi
    rm -f "$folder/nginx.pid"
  fi
  for pidfile in "$folder"/instance-*.pid; do
    [[ -f "$pidfile" ]] || continue
    local n=${pidfile##*/instance-}
    stop_instance "${n%.pid}"
  done
  "$root/tools/postgres-folder.sh" stop "$folder/postgres"
  echo "The fair in $folder is stopped."
}

status() {
  local n
  load_settings
  for n in $(members); do
    if running "$folder/instance-$n.pid"; then echo "instance-$n: running"; else echo "instance-$n: not running"; fi
  done
  if running "$folder/nginx.pid"; then echo "nginx: running"; else echo "nginx: not running"; fi
}

case "$command" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  restart-instance) require_fair; restart_instance "$target" ;;
  add-instance) require_fair; add_instance ;;
  remove-instance) require_fair; remove_instance "$target" ;;
  rolling-restart) require_fair; for n in $(members); do restart_instance "$n"; done ;;
  reload) require_fair; write_nginx; apply_nginx; echo "nginx reloaded." ;;
  *) usage ;;
esac
