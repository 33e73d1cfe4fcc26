#!/usr/bin/env bash
# The project's test command: set-up, build, every test project, then the release check (the linux-x64
# release published, unpacked and ridden headless with no .NET on PATH; see scripts/publish.sh --check).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Gritwheel.slnx -c Release
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Gritwheel.slnx -c Release --no-build 2>&1 | tee "$log" || status=$?
# After the tests: publishing restores the game's projects for one platform, which a --no-build run must not meet.
release=0
bash scripts/publish.sh --check || release=$?
if [ "$release" -ne 0 ]; then echo "Release check: failed (exit $release)"; [ "$status" -ne 0 ] || status=$release; fi
# One plain closing line over all test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "Tests: ${passed} passed, ${failed} failed"
exit "$status"
