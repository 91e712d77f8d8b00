#!/usr/bin/env bash
# The game server's load test: a server node pinned to the cores of SERVER_CPUS (default: core 0),
# the load generator on the other cores, all on loopback, bounded and stopping by itself.
#   [LEVEL_EVERY=S] [SERVER_PROCS=N] bench/server-load.sh PLAYERS SECONDS [sqlite|postgresql] [WORKERS]
# PostgreSQL runs on a throwaway cluster (.ci/with-postgres). Prints the harness's figures.
set -euo pipefail
cd "$(dirname "$0")/.."
players=${1:?players}; seconds=${2:?seconds}; engine=${3:-sqlite}; workers=${4:-$(( (players + 14999) / 15000 ))}
server_cpus=${SERVER_CPUS:-0}; load_cpus=${LOAD_CPUS:-1-$(( $(nproc) - 1 ))}

if [ "$engine" = postgresql ] && [ -z "${MARVOON_TEST_POSTGRES:-}" ]; then
  PG_FSYNC=on exec .ci/with-postgres "$0" "$@"
fi
dotnet build -c Release -v q bench/Marvoon.Bench >/dev/null && dotnet build -c Release -v q src/Marvoon.Server >/dev/null
data=$(mktemp -d /tmp/marvoon-load.XXXXXX)
port=$(( 20000 + RANDOM % 20000 ))
db=()
[ "$engine" = postgresql ] && db=(--db "$MARVOON_TEST_POSTGRES")
# SERVER_PROCS=N runs the node as N server processes on the same cores and the same port (ReusePort:
# the kernel spreads the connections), on one database; one process holds at most as many sockets as
# its file-descriptor limit allows. SERVER_ENV="NAME=VALUE …" sets environment variables of the
# server processes only, SERVER_ARGS more options of theirs (runtime knobs under test).
procs=${SERVER_PROCS:-1}
reuse=()
[ "$procs" -gt 1 ] && reuse=(--set ReusePort=true)
servers=()
trap 'kill "${servers[@]}" 2>/dev/null || true; wait "${servers[@]}" 2>/dev/null || true; rm -rf "$data"' EXIT
# The simulated players send nothing between their bind and the start of play (the ramp of all
# players, minutes at 100,000), so the idle limit is raised past it.
for n in $(seq 1 "$procs"); do
  env ${SERVER_ENV:-} taskset -c "$server_cpus" dotnet src/Marvoon.Server/bin/Release/net10.0/marvoon-server.dll \
    --port "$port" --data-dir "$data" "${db[@]}" --set Limits.ExemptLoopback=true --set Limits.IdleSeconds=600 "${reuse[@]}" ${SERVER_ARGS:-} \
    >"$data/server-$n.log" 2>&1 &
  servers+=($!)
  # One process at a time: the first creates the schema and the signing key the others share.
  for _ in $(seq 100); do grep -q 'listening on' "$data/server-$n.log" 2>/dev/null && break; sleep 0.2; done
done
pids=$(IFS=,; echo "${servers[*]}")
echo "engine $engine, server ($procs process(es)) on cores $server_cpus, load on cores $load_cpus, $players players, a level every ${LEVEL_EVERY:-5} s, $seconds s, $workers workers"
taskset -c "$load_cpus" dotnet bench/Marvoon.Bench/bin/Release/net10.0/Marvoon.Bench.dll load \
  --server "http://127.0.0.1:$port" --server-pid "$pids" --players "$players" --seconds "$seconds" --workers "$workers" \
  --level-every "${LEVEL_EVERY:-5}"
