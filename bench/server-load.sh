#!/usr/bin/env bash
# The game server's load test: a server node pinned to the cores of SERVER_CPUS (default: core 0),
# the load generator on the other cores, all on loopback, bounded and stopping by itself.
#   [LEVEL_EVERY=S] bench/server-load.sh PLAYERS SECONDS [sqlite|postgresql] [WORKERS]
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
# SERVER_ENV="NAME=VALUE …" sets environment variables of the server process only (runtime knobs under test).
env ${SERVER_ENV:-} taskset -c "$server_cpus" dotnet src/Marvoon.Server/bin/Release/net10.0/marvoon-server.dll \
  --port "$port" --data-dir "$data" "${db[@]}" --set Limits.ExemptLoopback=true --set Limits.IdleSeconds=120 ${SERVER_ARGS:-} >"$data/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; rm -rf "$data"' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
echo "engine $engine, server on cores $server_cpus, load on cores $load_cpus, $players players, a level every ${LEVEL_EVERY:-5} s, $seconds s, $workers workers"
taskset -c "$load_cpus" dotnet bench/Marvoon.Bench/bin/Release/net10.0/Marvoon.Bench.dll load \
  --server "http://127.0.0.1:$port" --server-pid "$server" --players "$players" --seconds "$seconds" --workers "$workers" \
  --level-every "${LEVEL_EVERY:-5}"
