#!/usr/bin/env bash
# Runs every test: the headless test projects, then the windowed smoke test.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Keep the player's real settings and log out of the tests.
export XDG_CONFIG_HOME="${XDG_CONFIG_HOME_FOR_TESTS:-$(mktemp -d)}"
export XDG_STATE_HOME="${XDG_STATE_HOME_FOR_TESTS:-$(mktemp -d)}"

dotnet build Rollwerk.slnx -c Release -nologo -v q
dotnet test Rollwerk.slnx -c Release --no-build -nologo -v q

if [ -x tests/smoke/run.sh ]; then
  bash tests/smoke/run.sh
fi
