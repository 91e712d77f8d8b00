#!/usr/bin/env bash
# Many players on one machine: NODES server processes (one core each, cores 0..NODES-1) on one
# throwaway PostgreSQL database, the load on the remaining cores; one process holds at most as many
# sockets as its file-descriptor limit allows, so the machine's players are spread over nodes.
#   [LEVEL_EVERY=S] bench/server-load-nodes.sh NODES PLAYERS SECONDS
set -euo pipefail
cd "$(dirname "$0")/.."
nodes=${1:?nodes}; players=${2:?players}; seconds=${3:?seconds}
if [ -z "${MARVOON_TEST_POSTGRES:-}" ]; then PG_FSYNC=on exec .ci/with-postgres "$0" "$@"; fi
dotnet build -c Release -v q bench/Marvoon.Bench >/dev/null && dotnet build -c Release -v q src/Marvoon.Server >/dev/null
data=$(mktemp -d /tmp/marvoon-nodes.XXXXXX)
key=$(head -c 32 /dev/urandom | base64)
pids=(); urls=()
trap 'kill "${pids[@]}" 2>/dev/null || true; rm -rf "$data"' EXIT
base=$(( 20000 + RANDOM % 10000 ))
# The simulated players send nothing between their bind and the start of play (the ramp of all
# players, minutes at 100,000), so the idle limit is raised past it.
for n in $(seq 0 $(( nodes - 1 ))); do
  port=$(( base + n ))
  taskset -c "$n" dotnet src/Marvoon.Server/bin/Release/net10.0/marvoon-server.dll --port "$port" --data-dir "$data/$n" \
    --db "$MARVOON_TEST_POSTGRES;Maximum Pool Size=40" --set "SigningKey=$key" --set Limits.ExemptLoopback=true --set Limits.IdleSeconds=600 \
    >"$data/$n.log" 2>&1 &
  pids+=($!); urls+=("http://127.0.0.1:$port")
  # One node at a time creates the schema.
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
done
# Every node gets the same number of workers (a worker logs its players in at one node).
workers=$(( nodes * ((players + nodes * 15000 - 1) / (nodes * 15000)) ))
echo "$nodes nodes on cores 0-$(( nodes - 1 )), $players players, a level every ${LEVEL_EVERY:-5} s, $seconds s, $workers workers"
taskset -c "$nodes-$(( $(nproc) - 1 ))" dotnet bench/Marvoon.Bench/bin/Release/net10.0/Marvoon.Bench.dll load \
  --server "$(IFS=,; echo "${urls[*]}")" --server-pid "$(IFS=,; echo "${pids[*]}")" \
  --players "$players" --seconds "$seconds" --workers "$workers" --level-every "${LEVEL_EVERY:-5}"
