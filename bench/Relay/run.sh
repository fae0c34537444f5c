#!/usr/bin/env bash
# The race relay against a plain fan-out loop, on 127.0.0.60, in one process that stops by itself
# after about 2 x (1 + SECONDS) + 6 x (1 + min(SECONDS, 2)) seconds.
# Usage: bench/Relay/run.sh [LOBBIES] [SECONDS]      # defaults: 10 5
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
exec dotnet bin/Release/net10.0/RelayBench.dll "${1:-10}" "${2:-5}"
