#!/usr/bin/env bash
# The project's test command: set-up, build, then every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Gritwheel.slnx -c Release
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Gritwheel.slnx -c Release --no-build 2>&1 | tee "$log" || status=$?
# One plain closing line over all test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "Tests: ${passed} passed, ${failed} failed"
exit "$status"
