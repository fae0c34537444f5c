#!/usr/bin/env bash
# The backend's HTTP routes against a plain Kestrel app, each in a process of its own, loaded by
# the bench's own keep-alive client. Usage: bench/Http/run.sh [SECONDS-PER-ROUTE] [CONNECTIONS]
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
# The load client runs its socket completions inline so that it stays cheaper than the servers it
# loads; the servers (which unset this) run as they would in production.
DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1 exec dotnet bin/Release/net10.0/HttpBench.dll "${1:-5}" "${2:-64}"
