#!/usr/bin/env bash
# A tracker cluster on one machine, on loopback ports: etcd, three PostgreSQL nodes under Patroni with synchronous
# replication, tracker instances on the nodes' multi-host connection string, and HAProxy in front of the trackers,
# health-checked on /readyz. Everything lives in the folder it is given and stops with `stop`.
#
#   cluster.sh start DIR [--base-port P] [--trackers N] [--tracker-cmd CMD] [--no-trackers]
#   cluster.sh stop DIR
#   cluster.sh status DIR
#
# Ports, from P (default 25400): etcd P and P+1, PostgreSQL P+10.., Patroni's REST API P+20.., trackers P+30..,
# HAProxy P+40 (stats on P+41). Secrets (database passwords, the admin token, game 1's secret key) are generated
# once into DIR/secrets, readable by the owner only. PostgreSQL refuses to run as root: started by root, etcd,
# Patroni and PostgreSQL run as $CLUSTER_USER (default postgres); the trackers and HAProxy run as the caller.
set -euo pipefail

usage() { sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; }

die() { echo "cluster.sh: $*" >&2; exit 2; }

[ $# -ge 2 ] || { usage; exit 2; }
command=$1; dir=$2; shift 2
case "$command" in start|stop|status) ;; -h|--help) usage; exit 0 ;; *) die "unknown command '$command' (start, stop, status)" ;; esac

base=25400; trackers=2; tracker_cmd="${TRACKER_CMD:-}"; with_trackers=1
while [ $# -gt 0 ]; do
  case "$1" in
    --base-port) base=${2:?}; shift 2 ;;
    --trackers) trackers=${2:?}; shift 2 ;;
    --tracker-cmd) tracker_cmd=${2:?}; shift 2 ;;
    --no-trackers) with_trackers=0; shift ;;
    -h|--help) usage; exit 0 ;;
    *) die "unknown option '$1'" ;;
  esac
done
[[ "$base" =~ ^[0-9]+$ ]] && [ "$base" -ge 1024 ] && [ "$base" -le 65000 ] || die "--base-port takes a port from 1024 to 65000"
[[ "$trackers" =~ ^[1-9]$ ]] || die "--trackers takes 1 to 9"

repo=$(cd "$(dirname "$0")/../.." && pwd)
nodes=3
user=${CLUSTER_USER:-postgres}
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)

# Runs a command as the unprivileged user when started by root, as the caller otherwise.
as_db() { if [ "$(id -u)" = 0 ]; then runuser -u "$user" -- "$@"; else "$@"; fi; }

pid_alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

stop_pidfile() {
  local file=$1
  if pid_alive "$file"; then
    kill -TERM "$(cat "$file")" 2>/dev/null || true
    for _ in $(seq 50); do pid_alive "$file" || break; sleep 0.1; done
    pid_alive "$file" && kill -KILL "$(cat "$file")" 2>/dev/null || true
  fi
  rm -f "$file"
}

secret() { head -c 48 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 40; }

write_secret() { # file value
  (umask 077; printf '%s' "$2" > "$1")
}

node_conf() { # index
  local i=$1 pg=$((base + 10 + i)) rest=$((base + 20 + i)) node=$dir/db/node$i
  cat <<YAML
scope: roadblock
name: node$i
restapi:
  listen: 127.0.0.1:$rest
  connect_address: 127.0.0.1:$rest
etcd3:
  hosts: 127.0.0.1:$base
bootstrap:
  dcs:
    ttl: 10
    loop_wait: 2
    retry_timeout: 3
    maximum_lag_on_failover: 1048576
    synchronous_mode: true
    postgresql:
      use_pg_rewind: true
      remove_data_directory_on_rewind_failure: true
      parameters:
        wal_log_hints: 'on'
        max_connections: 200
        synchronous_commit: 'on'
        max_wal_senders: 10
        max_replication_slots: 10
  initdb:
    - encoding: UTF8
    - no-locale
  pg_hba:
    - local all all trust
    - host replication replicator 127.0.0.1/32 scram-sha-256
    - host all all 127.0.0.1/32 scram-sha-256
postgresql:
  listen: 127.0.0.1:$pg
  connect_address: 127.0.0.1:$pg
  data_dir: $node/data
  bin_dir: $pgbin
  pgpass: $node/pgpass
  authentication:
    superuser:
      username: postgres
      password: $(cat "$dir/secrets/postgres")
    replication:
      username: replicator
      password: $(cat "$dir/secrets/replicator")
    rewind:
      username: rewinder
      password: $(cat "$dir/secrets/rewinder")
  parameters:
    unix_socket_directories: '$node'
YAML
}

connection_string() {
  local hosts="" i
  for i in $(seq 0 $((nodes - 1))); do hosts+="${hosts:+,}127.0.0.1:$((base + 10 + i))"; done
  echo "Host=$hosts;Database=tracker;Username=tracker;Password=$(cat "$dir/secrets/tracker");Target Session Attributes=read-write"
}

leader_port() { # the PostgreSQL port of the node Patroni names leader, or nothing
  local i
  for i in $(seq 0 $((nodes - 1))); do
    if curl -fsS -o /dev/null "http://127.0.0.1:$((base + 20 + i))/primary" 2>/dev/null; then echo $((base + 10 + i)); return; fi
  done
}

has_leader() { [ -n "$(leader_port)" ]; }

wait_for() { # seconds description command...
  local seconds=$1 what=$2; shift 2
  for _ in $(seq $((seconds * 5))); do "$@" >/dev/null 2>&1 && return 0; sleep 0.2; done
  die "$what did not come up within ${seconds}s (logs in $dir/logs)"
}

sync_standby_up() {
  local port; port=$(leader_port); [ -n "$port" ] || return 1
  as_db "$pgbin/psql" -h "$dir/db/node$((port - base - 10))" -p "$port" -U postgres -d postgres -tAc \
    "SELECT count(*) FROM pg_stat_replication WHERE sync_state IN ('sync', 'quorum')" | grep -qx '[1-9][0-9]*'
}

start() {
  command -v etcd >/dev/null || die "etcd is not installed (Debian: etcd-server)"
  command -v patroni >/dev/null || die "patroni is not installed (Debian: patroni)"
  [ -n "$pgbin" ] || die "PostgreSQL is not installed (Debian: postgresql)"
  mkdir -p "$dir/secrets" "$dir/logs" "$dir/pids" "$dir/db"
  dir=$(cd "$dir" && pwd)
  chmod 700 "$dir/secrets"
  local name
  for name in postgres replicator rewinder tracker admin-token; do
    [ -s "$dir/secrets/$name" ] || write_secret "$dir/secrets/$name" "$(secret)"
  done
  if [ "$(id -u)" = 0 ]; then
    # The database user passes through the folder to its own parts; the secrets stay the caller's.
    chmod a+x "$dir"
    chown "$user" "$dir/db" "$dir/logs"
  fi

  # etcd: the store Patroni keeps its leader key in.
  if ! pid_alive "$dir/pids/etcd.pid"; then
    as_db mkdir -p "$dir/db/etcd"
    as_db bash -c 'cd "$1" && exec setsid etcd --name e0 --data-dir "$1/db/etcd" \
        --listen-client-urls "http://127.0.0.1:$2" --advertise-client-urls "http://127.0.0.1:$2" \
        --listen-peer-urls "http://127.0.0.1:$3" --initial-advertise-peer-urls "http://127.0.0.1:$3" \
        --initial-cluster "e0=http://127.0.0.1:$3" </dev/null >"$1/logs/etcd.log" 2>&1 & echo $! >"$1/logs/etcd.pid"' \
        _ "$dir" "$base" "$((base + 1))"
    mv "$dir/logs/etcd.pid" "$dir/pids/etcd.pid"
    wait_for 30 etcd curl -fsS "http://127.0.0.1:$base/health"
  fi

  local i
  for i in $(seq 0 $((nodes - 1))); do
    start_node "$i"
  done
  wait_for 90 "a Patroni leader" has_leader
  local port; port=$(leader_port)
  # The tracker's own role and database, once.
  as_db "$pgbin/psql" -h "$dir/db/node$((port - base - 10))" -p "$port" -U postgres -d postgres -v ON_ERROR_STOP=1 -q <<SQL
SELECT 'CREATE ROLE tracker LOGIN' WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = 'tracker') \gexec
ALTER ROLE tracker PASSWORD '$(cat "$dir/secrets/tracker")';
-- Lets the tracker see whether its commits wait for a synchronous standby.
GRANT pg_monitor TO tracker;
SELECT 'CREATE DATABASE tracker OWNER tracker' WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = 'tracker') \gexec
SQL
  wait_for 90 "a synchronous standby" sync_standby_up
  write_secret "$dir/secrets/connection-string" "$(connection_string)"

  if [ "$with_trackers" = 1 ]; then
    start_trackers
  fi
  status
}

start_node() { # index
  local i=$1 node=$dir/db/node$i
  pid_alive "$dir/pids/node$i.pid" && return 0
  as_db mkdir -p "$node"
  as_db chmod 700 "$node"
  node_conf "$i" | as_db bash -c 'umask 077; cat > "$1"' _ "$node/patroni.yml"
  as_db bash -c 'cd "$1" && exec setsid patroni "$1/patroni.yml" </dev/null >>"$2" 2>&1 & echo $! > "$1/patroni.pid"' \
      _ "$node" "$dir/logs/node$i.log"
  cp "$node/patroni.pid" "$dir/pids/node$i.pid"
}

start_trackers() {
  [ -n "$tracker_cmd" ] || {
    dotnet build "$repo/src/Tracker" -c Release -v q -nologo >"$dir/logs/build.log" 2>&1 || die "building the tracker failed (see $dir/logs/build.log)"
    tracker_cmd="dotnet $repo/src/Tracker/bin/Release/net10.0/Roadblock.Tracker.dll"
  }
  echo "$tracker_cmd" > "$dir/tracker-cmd"
  mkdir -p "$dir/tracker"
  if [ ! -s "$dir/tracker/games.json" ]; then
    $tracker_cmd game add --game-id 1 --registry "$dir/tracker/games.json" >"$dir/logs/game-add.log" 2>&1 \
      || die "registering game 1 failed (see $dir/logs/game-add.log)"
    # The command prints the new secret key once, on a line of its own.
    write_secret "$dir/secrets/game-1-secret" "$(grep -oE '[A-Za-z0-9_-]{32,}' "$dir/logs/game-add.log" | tail -1)"
    rm -f "$dir/logs/game-add.log"
  fi
  local t
  for t in $(seq 0 $((trackers - 1))); do start_tracker "$t"; done
  write_haproxy
  if ! pid_alive "$dir/pids/haproxy.pid"; then
    haproxy -D -f "$dir/haproxy.cfg" -p "$dir/pids/haproxy.pid"
  fi
  wait_for 60 "HAProxy in front of a ready tracker" curl -fsS "http://127.0.0.1:$((base + 40))/readyz"
}

start_tracker() { # index
  local t=$1
  pid_alive "$dir/pids/tracker$t.pid" && return 0
  mkdir -p "$dir/tracker/t$t"
  ROADBLOCK_Tracker__AdminToken=$(cat "$dir/secrets/admin-token") \
  ROADBLOCK_Tracker__Storage__PostgresConnectionString=$(cat "$dir/secrets/connection-string") \
    setsid $tracker_cmd serve --storage Postgres --cluster --data-dir "$dir/tracker/t$t" \
      --registry "$dir/tracker/games.json" --urls "http://127.0.0.1:$((base + 30 + t))" \
      </dev/null >>"$dir/logs/tracker$t.log" 2>&1 &
  echo $! > "$dir/pids/tracker$t.pid"
}

write_haproxy() {
  local t servers=""
  for t in $(seq 0 $((trackers - 1))); do
    servers+="    server t$t 127.0.0.1:$((base + 30 + t)) check inter 500ms fall 2 rise 2"$'\n'
  done
  cat > "$dir/haproxy.cfg" <<CFG
global
    maxconn 4096
    log stdout format raw local0 notice
    # Runtime commands (drain or disable an instance), for the owner only.
    stats socket $dir/haproxy.sock mode 600 level admin

defaults
    mode http
    timeout connect 2s
    timeout client 30s
    timeout server 30s
    retries 2
    option redispatch

frontend trackers
    bind 127.0.0.1:$((base + 40))
    default_backend trackers

backend trackers
    balance roundrobin
    option httpchk GET /readyz
    http-check expect status 200
    # A tracker that goes away mid-request is tried again on another one only when nothing was sent yet.
    retry-on conn-failure empty-response
$servers
listen stats
    bind 127.0.0.1:$((base + 41))
    stats enable
    stats uri /
CFG
}

stop() {
  [ -d "$dir" ] || die "no cluster in $dir"
  local file
  stop_pidfile "$dir/pids/haproxy.pid"
  for file in "$dir"/pids/tracker*.pid; do [ -e "$file" ] && stop_pidfile "$file"; done
  for file in "$dir"/pids/node*.pid; do [ -e "$file" ] && stop_pidfile "$file"; done
  # Patroni stops its PostgreSQL with it; one it left behind (Patroni killed) is stopped here.
  for file in "$dir"/db/node*/data/postmaster.pid; do
    [ -e "$file" ] && kill -QUIT "$(head -1 "$file")" 2>/dev/null || true
  done
  stop_pidfile "$dir/pids/etcd.pid"
  echo "stopped"
}

status() {
  local i t state
  echo "etcd      127.0.0.1:$base $(pid_alive "$dir/pids/etcd.pid" && echo up || echo down)"
  for i in $(seq 0 $((nodes - 1))); do
    state=$(curl -fsS "http://127.0.0.1:$((base + 20 + i))/patroni" 2>/dev/null | grep -oE '"role": ?"[a-z_]+"' | grep -oE '[a-z_]+"$' | tr -d '"' || true)
    echo "node$i     127.0.0.1:$((base + 10 + i)) ${state:-down}"
  done
  for t in $(seq 0 $((trackers - 1))); do
    [ -e "$dir/pids/tracker$t.pid" ] || continue
    echo "tracker$t  http://127.0.0.1:$((base + 30 + t)) $(pid_alive "$dir/pids/tracker$t.pid" && echo up || echo down)"
  done
  [ -e "$dir/pids/haproxy.pid" ] && echo "haproxy   http://127.0.0.1:$((base + 40)) (stats :$((base + 41)))"
  return 0
}

case "$command" in
  start) start ;;
  stop) stop ;;
  status) dir=$(cd "$dir" && pwd); status ;;
esac
