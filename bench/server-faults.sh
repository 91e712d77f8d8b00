#!/usr/bin/env bash
# Fault runs of the game server on a throwaway PostgreSQL cluster, under load, bounded:
#   bench/server-faults.sh node-kill  [PLAYERS] [SECONDS]   two nodes; node A killed with SIGKILL a third
#                                                          of the way in, its players log in again on node B
#   bench/server-faults.sh pg-restart [PLAYERS] [SECONDS]   one node; PostgreSQL restarted a third of the way in
# Both end by checking that every win a node acknowledged is in the database.
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:?node-kill or pg-restart}; players=${2:-2000}; seconds=${3:-30}
if [ -z "${MARVOON_TEST_POSTGRES:-}" ]; then PG_FSYNC=on exec .ci/with-postgres "$0" "$@"; fi
dotnet build -c Release -v q bench/Marvoon.Bench >/dev/null && dotnet build -c Release -v q src/Marvoon.Server >/dev/null
data=$(mktemp -d /tmp/marvoon-faults.XXXXXX)
key=$(head -c 32 /dev/urandom | base64)
start_node() { # core port
  taskset -c "$1" dotnet src/Marvoon.Server/bin/Release/net10.0/marvoon-server.dll --port "$2" --data-dir "$data/$2" \
    --db "$MARVOON_TEST_POSTGRES" --set "SigningKey=$key" --set Limits.ExemptLoopback=true >"$data/$2.log" 2>&1 &
  echo $!
}
wait_healthy() { for _ in $(seq 100); do curl -sf "http://127.0.0.1:$1/health" >/dev/null && return; sleep 0.2; done; echo "node $1 did not start" >&2; exit 1; }
pg_ctl_run() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$MARVOON_TEST_POSTGRES_CTL $*"; else $MARVOON_TEST_POSTGRES_CTL "$@"; fi; }

port_a=$(( 20000 + RANDOM % 10000 )); port_b=$(( port_a + 1 ))
node_a=$(start_node 0 "$port_a"); wait_healthy "$port_a"
node_b=""
trap 'kill $node_a $node_b 2>/dev/null || true; rm -rf "$data"' EXIT
failover=()
if [ "$mode" = node-kill ]; then
  node_b=$(start_node 1 "$port_b"); wait_healthy "$port_b"
  failover=(--failover "http://127.0.0.1:$port_b")
fi
(
  # The fault, a third of the way into the steady phase (the ramp of a few thousand players takes seconds).
  sleep $(( seconds / 3 + players / 400 + 2 ))
  if [ "$mode" = node-kill ]; then echo "fault: SIGKILL to node A"; kill -9 "$node_a"
  else echo "fault: restarting PostgreSQL"; pg_ctl_run restart -m fast -w >/dev/null; echo "fault: PostgreSQL is back"; fi
) &
taskset -c 2-$(( $(nproc) - 1 )) dotnet bench/Marvoon.Bench/bin/Release/net10.0/Marvoon.Bench.dll load \
  --server "http://127.0.0.1:$port_a" --players "$players" --seconds "$seconds" --level-every 5 \
  --verify-db "$MARVOON_TEST_POSTGRES" "${failover[@]}" || true
wait
