#!/usr/bin/env bash
# Echo round trips over many concurrent sockets, against our module and against the npm
# socket.io server, in one run with the same load generator, on all cores and then with each
# server pinned to core 0. Usage: bench/SocketIo/run.sh [CLIENTS] [SECONDS] [RUNS]
set -euo pipefail
cd "$(dirname "$0")"
peers=../../tests/interop-node
if [ ! -d "$peers/node_modules" ]; then
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
fi
dotnet build -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
# The load generator keeps off core 0, so that a pinned server has that core to itself.
pin=()
if command -v taskset >/dev/null && [ "$(nproc)" -gt 1 ]; then
  pin=(taskset -c "1-$(($(nproc) - 1))")
fi
exec "${pin[@]}" dotnet bin/Release/net10.0/SocketIoBench.dll "${1:-1000}" "${2:-10}" "${3:-5}"
