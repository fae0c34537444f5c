#!/usr/bin/env bash
# Echo round trips over 1000 concurrent sockets, against our module and against the npm
# socket.io server, in one run with the same load generator. Usage: bench/SocketIo/run.sh [CLIENTS] [SECONDS]
set -euo pipefail
cd "$(dirname "$0")"
peers=../../tests/interop-node
if [ ! -d "$peers/node_modules" ]; then
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
fi
dotnet build -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
exec dotnet bin/Release/net10.0/SocketIoBench.dll "${1:-1000}" "${2:-10}"
