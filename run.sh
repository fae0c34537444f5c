#!/usr/bin/env bash
# Starts the game. Extra arguments go to the game (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Velmora/Velmora.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet src/Velmora/bin/Release/net10.0/Velmora.dll "$@"
