#!/usr/bin/env bash
# Runs every test: the headless test projects, then the windowed smoke test.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Keep the player's real settings and log out of the tests.
export XDG_CONFIG_HOME="${XDG_CONFIG_HOME_FOR_TESTS:-$(mktemp -d)}"
export XDG_STATE_HOME="${XDG_STATE_HOME_FOR_TESTS:-$(mktemp -d)}"

dotnet build Rollwerk.slnx -c Release -nologo -v q
results=$(mktemp)
set +e
dotnet test Rollwerk.slnx -c Release --no-build -nologo -v q 2>&1 | tee "$results"
test_rc=${PIPESTATUS[0]}
set -e
passed=$(grep -oE 'Passed: +[0-9]+' "$results" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$results" | awk '{s+=$2} END {print s+0}')
rm -f "$results"
if [ "$test_rc" -ne 0 ]; then
  echo "unit: $passed passed, $failed failed"
  exit "$test_rc"
fi

if [ -f tests/smoke/run.sh ]; then
  bash tests/smoke/run.sh
fi

echo "unit: $passed passed, $failed failed"
