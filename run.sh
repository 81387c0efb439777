#!/usr/bin/env bash
# Builds the sample content and starts the program in game/.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_debian_packages
dotnet build game/Game.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet build content/builder/ContentBuilder.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet content/builder/bin/Release/net10.0/ContentBuilder.dll content content/out
with_display dotnet game/bin/Release/net10.0/Game.dll "$@"
