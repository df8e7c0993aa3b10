#!/usr/bin/env bash
# Runs every test: installs what is missing, gives the tests a display and a fed microphone.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
bash scripts/start-audio.sh
dotnet restore Halvic.sln
dotnet build Halvic.sln --no-restore -c Release
bash scripts/with-display.sh dotnet test Halvic.sln --no-build -c Release "$@"
