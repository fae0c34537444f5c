#!/usr/bin/env bash
# New guests signing in against a backend in a process of its own, with 1x, 2x and 4x the
# machine's cores in clients. Usage: bench/SignInLoad/run.sh [SECONDS-PER-LEVEL] [BUSY-THREADS]
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
exec dotnet bin/Release/net10.0/SignInLoad.dll "${1:-5}" "${2:-0}"
