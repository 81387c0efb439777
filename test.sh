#!/usr/bin/env bash
# Builds and runs every test; closes with "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_debian_packages || { echo "could not install the Debian packages"; exit 1; }

log=$(mktemp)
trap 'rm -f "$log"' EXIT
# The game ships the built sample content, so it is made before the solution builds.
if ! { dotnet build content/builder/ContentBuilder.csproj -c Release -nologo -v q -clp:ErrorsOnly \
       && dotnet content/builder/bin/Release/net10.0/ContentBuilder.dll content content/out; } > "$log" 2>&1; then
  cat "$log"; echo "content build failed"; echo "0 passed, 0 failed, 0 skipped"; exit 1
fi
if ! dotnet build Zorv.slnx -c Release -nologo -v q -clp:ErrorsOnly > "$log" 2>&1; then
  cat "$log"; echo "build failed"; echo "0 passed, 0 failed, 0 skipped"; exit 1
fi
with_display dotnet test Zorv.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

passed=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Passed: *\([0-9]*\).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Failed: *\([0-9]*\),.*/\1/' | awk '{s+=$1} END {print s+0}')
skipped=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Skipped: *\([0-9]*\).*/\1/' | awk '{s+=$1} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
