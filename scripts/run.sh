#!/usr/bin/env bash
# Builds the app with its sample content and runs it in a window (under Xvfb when there is no display).
# The app is published ahead-of-time compiled (ReadyToRun) into out/app: it boots in about half the time
# of the plain build, for some seconds more of building. The publish starts the program once, headless, to
# write the start-up profile it ships (src/App/StartupProfile.cs).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/app
bash scripts/with-display.sh out/app/App "$@"
