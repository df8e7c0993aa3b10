#!/usr/bin/env bash
# Builds the app with its sample content and runs it in a window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
dotnet build src/App -c Release
bash scripts/with-display.sh dotnet run --project src/App -c Release --no-build -- "$@"
