#!/usr/bin/env bash
# Runs the app in a window, with the embedded local server; installs missing system packages first.
# Extra arguments go to the app (e.g. ./run.sh --pose simulated).
set -euo pipefail
cd "$(dirname "$0")"
tools/system-packages.sh run
exec dotnet run --project src/App -c Release -- "$@"
