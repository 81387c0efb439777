#!/usr/bin/env bash
# Builds and runs every test; closes with "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_debian_packages || { echo "could not install the Debian packages"; exit 1; }

log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
# The game ships the built sample content, so it is made before the solution builds.
if ! { dotnet build content/builder/ContentBuilder.csproj -c Release -nologo -v q -clp:ErrorsOnly \
       && dotnet content/builder/bin/Release/net10.0/ContentBuilder.dll content content/out; } > "$log" 2>&1; then
  cat "$log"; echo "content build failed"; echo "0 passed, 0 failed, 0 skipped"; exit 1
fi
if ! dotnet build Zorv.slnx -c Release -nologo -v q -clp:ErrorsOnly > "$log" 2>&1; then
  cat "$log"; echo "build failed"; echo "0 passed, 0 failed, 0 skipped"; exit 1
fi
# A test that makes no progress for 5 minutes ends its test host (the run then says "Test Run Aborted").
with_display dotnet test Zorv.slnx -c Release --no-build -nologo \
  --blame-hang-timeout 5m --blame-hang-dump-type none --results-directory "$results" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

passed=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Passed: *\([0-9]*\).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Failed: *\([0-9]*\),.*/\1/' | awk '{s+=$1} END {print s+0}')
skipped=$(grep -E '^(Passed|Failed)!' "$log" | sed 's/.*Skipped: *\([0-9]*\).*/\1/' | awk '{s+=$1} END {print s+0}')
# A test host that crashed or was ended for a hang prints no summary (or one without the test it
# was running): count each such assembly as one failed test at least.
aborted=$(grep -c '^Test Run Aborted' "$log")
unsummed=$(grep -oE '^Test run for .*/[^/]+\.dll' "$log" | sed 's#.*/##' | sort -u | while read -r dll; do
  grep -qE "^(Passed|Failed)!.* - ${dll} \(" "$log" || echo "$dll"; done | wc -l)
lost=$(( aborted > unsummed ? aborted : unsummed ))
if [ "$lost" -gt 0 ]; then
  echo "$lost test assemblies aborted (a test host crashed or hung): counted as failed"
  failed=$(( failed + lost ))
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
