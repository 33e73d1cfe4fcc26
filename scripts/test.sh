#!/usr/bin/env bash
# The project's test command: set-up, build, then every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Gritwheel.slnx -c Release
dotnet test Gritwheel.slnx -c Release --no-build
