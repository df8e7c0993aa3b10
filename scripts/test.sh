#!/usr/bin/env bash
# Runs every test: installs what is missing, gives the tests a display and a fed microphone.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
bash scripts/start-audio.sh || echo "PulseAudio did not start: the tests that feed the real microphone will be skipped, saying why."
dotnet restore Halvic.sln
dotnet build Halvic.sln --no-restore -c Release
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
bash scripts/with-display.sh dotnet test Halvic.sln --no-build -c Release "$@" 2>&1 | tee "$log" || status=$?
# Debug builds check the Lua stack's balance at every call across the binding (LuaBinding.Runtime.StackBalance):
# the binding's tests and the host's run once more in Debug.
for project in tests/Lua.Tests tests/Host.Tests; do
  if ! dotnet build "$project" -c Debug --nologo -v quiet; then status=1; continue; fi
  bash scripts/with-display.sh dotnet test "$project" --no-build -c Debug "$@" 2>&1 | tee -a "$log" || status=$?
done
# One closing line over every test project.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
