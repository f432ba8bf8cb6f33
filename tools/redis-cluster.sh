#!/usr/bin/env bash
# A Redis Cluster on loopback (three primaries, each with REPLICAS replicas) for the leaderboard
# service's tests and benchmark.
#   tools/redis-cluster.sh start DIR [BASE_PORT [REPLICAS]]
#                                                  starts 3 × (1 + REPLICAS) nodes from BASE_PORT on (default
#                                                  7101; REPLICAS 1 gives six nodes, 2 gives nine), keeping
#                                                  their files and pid files in DIR, and prints
#                                                  PLANKFALL_REDIS_CLUSTER=host:port,… once the cluster is ok;
#                                                  BASE_PORT "free" picks ports nothing listens on (nor on
#                                                  their cluster bus ports, 10000 above), trying again elsewhere
#                                                  if another program takes one first
#   tools/redis-cluster.sh stop DIR                 stops the nodes whose pid files are in DIR
#   tools/redis-cluster.sh start-node DIR PORT      starts one stopped node again; it rejoins the cluster
#                                                  (as the replica of whoever took over its slots)
# Failover is quick (1 s node timeout) so a test that kills a primary sees its replica take over
# within a few seconds.
set -euo pipefail

cmd=${1:-}
dir=${2:-}
base=${3:-7101}
replicas=${4:-1}
if [ -z "$cmd" ] || [ -z "$dir" ]; then
  echo "usage: $0 start|stop DIR [BASE_PORT [REPLICAS]]" >&2
  exit 2
fi
case "$replicas" in
  1|2|3) ;;
  *) echo "redis-cluster: REPLICAS is 1, 2 or 3, not \"$replicas\"" >&2; exit 2 ;;
esac
nodes=$((3 * (1 + replicas)))
last=$((nodes - 1))

stop_nodes() {
  local pids=()
  for f in "$dir"/node-*/redis.pid; do
    [ -f "$f" ] || continue
    pid=$(cat "$f")
    if kill -0 "$pid" 2>/dev/null; then kill "$pid"; pids+=("$pid"); fi
    rm -f "$f"
  done
  for pid in "${pids[@]+"${pids[@]}"}"; do
    for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid" 2>/dev/null || true; fi
  done
}

start_node() {
  local port=$1 node="$dir/node-$1"
  redis-server --port "$port" --bind 127.0.0.1 --daemonize yes --dir "$node" \
    --pidfile "$node/redis.pid" --logfile "$node/redis.log" \
    --cluster-enabled yes --cluster-config-file nodes.conf --cluster-node-timeout 1000 \
    --cluster-replica-validity-factor 0 --appendonly no --save "" \
    --repl-diskless-sync yes --repl-diskless-sync-delay 0
  for _ in $(seq 50); do redis-cli -p "$port" ping >/dev/null 2>&1 && return 0; sleep 0.1; done
  echo "redis-cluster: the node on port $port did not answer" >&2
  return 1
}

case "$cmd" in
  start-node)
    [ -n "${3:-}" ] && [ -d "$dir/node-$3" ] || { echo "usage: $0 start-node DIR PORT (a node this script made in DIR)" >&2; exit 2; }
    dir=$(cd "$dir" && pwd)
    start_node "$3"
    ;;
  start)
    command -v redis-server >/dev/null || { echo "redis-cluster: redis-server is not installed (apt-get install redis-server)" >&2; exit 1; }
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    stop_nodes
    if [ "$base" = free ]; then
      # Bases below 20000 keep the bus ports below 30000, clear of the kernel's ephemeral ports.
      for attempt in 1 2 3 4 5 6 7 8; do
        try=$((10000 + RANDOM % 9990))
        busy=
        for i in $(seq 0 "$last"); do
          for p in $((try + i)) $((try + i + 10000)); do
            if (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then busy=1; break 2; fi
          done
        done
        [ -n "$busy" ] && continue
        if out=$(bash "$0" start "$dir" "$try" "$replicas" 2>"$dir/attempt.log"); then echo "$out"; exit 0; fi
      done
      echo "redis-cluster: no free ports found for a cluster after 8 tries:" >&2
      cat "$dir/attempt.log" >&2 2>/dev/null || true
      exit 1
    fi
    for i in $(seq 0 "$last"); do
      if redis-cli -p $((base + i)) ping >/dev/null 2>&1; then
        echo "redis-cluster: port $((base + i)) already has a Redis; stop it or give another BASE_PORT" >&2
        exit 1
      fi
    done
    addrs=()
    for i in $(seq 0 "$last"); do
      port=$((base + i))
      node="$dir/node-$port"
      rm -rf "$node"
      mkdir -p "$node"
      start_node "$port" || { stop_nodes; exit 1; }
      addrs+=("127.0.0.1:$port")
    done
    redis-cli --cluster create "${addrs[@]}" --cluster-replicas "$replicas" --cluster-yes >"$dir/create.log" 2>&1 \
      || { cat "$dir/create.log" >&2; stop_nodes; exit 1; }
    for a in "${addrs[@]}"; do
      ok=
      for _ in $(seq 100); do
        if redis-cli -p "${a##*:}" cluster info 2>/dev/null | grep -q "cluster_state:ok"; then ok=1; break; fi
        sleep 0.1
      done
      [ -n "$ok" ] || { echo "redis-cluster: $a did not report cluster_state:ok" >&2; stop_nodes; exit 1; }
    done
    # Every replica in sync, so the first WAIT of a test finds one.
    for _ in $(seq 100); do
      n=0
      for a in "${addrs[@]}"; do
        redis-cli -p "${a##*:}" info replication 2>/dev/null | grep -q "master_link_status:up" && n=$((n + 1))
      done
      [ "$n" -ge $((3 * replicas)) ] && break
      sleep 0.1
    done
    (IFS=,; echo "PLANKFALL_REDIS_CLUSTER=${addrs[*]}")
    ;;
  stop)
    [ -d "$dir" ] && stop_nodes
    ;;
  *)
    echo "usage: $0 start|stop|start-node DIR [BASE_PORT [REPLICAS]|PORT]" >&2
    exit 2
    ;;
esac
