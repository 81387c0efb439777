#!/usr/bin/env bash
# Builds the sample content and starts the program in game/.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_debian_packages
dotnet build content/builder/ContentBuilder.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet content/builder/bin/Release/net10.0/ContentBuilder.dll content content/out
# After the content: the program takes the built bundles along as its built-in assets.
dotnet build game/Game.csproj -c Release -nologo -v q -clp:ErrorsOnly
args=("$@")
if [ ${#args[@]} -eq 0 ]; then
  # The sample battle first, headless through the battle processor; its summary goes to the log.
  dotnet game/bin/Release/net10.0/Game.dll --battle
fi
if [ ${#args[@]} -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # Under a virtual display nobody sees the window: run a few seconds and keep a picture of it.
  args=(--frames 120 --screenshot content/out/screenshot.png)
fi
with_display dotnet game/bin/Release/net10.0/Game.dll "${args[@]}"
