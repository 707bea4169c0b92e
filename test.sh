#!/usr/bin/env bash
# Builds everything and runs every test project. The window smoke test needs an X display:
# without one we start a virtual one (Xvfb), so this works the same on a desktop and in CI.
set -euo pipefail
cd "$(dirname "$0")"
[ -n "${KIDMOTION_NO_XVFB:-}" ] || tools/system-packages.sh test
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && [ -z "${KIDMOTION_NO_XVFB:-}" ]; then
  export KIDMOTION_NO_XVFB=1
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
log=$(mktemp)
pglog=$(mktemp)
trap 'rm -f "$log" "$pglog"' EXIT
dotnet build KidMotion.slnx -c Release --nologo
set +e
# the server suite once more, beside the rest, with every test server on a throw-away PostgreSQL cluster
KIDMOTION_TEST_DB=postgres dotnet test tests/Server.Tests -c Release --nologo --no-build "$@" >"$pglog" 2>&1 &
pg=$!
dotnet test KidMotion.slnx -c Release --nologo --no-build "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
wait "$pg" || rc=1
echo "--- server suite on PostgreSQL ---"
tee -a "$log" <"$pglog"
# a whole run also builds the Debian packages and checks them installed (after the tests: it is busy)
if [ $# -eq 0 ]; then
  echo "--- Debian packages ---"
  tools/package-check.sh || rc=1
fi
set -e
# one plain summary line over all test projects
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
echo "tests: ${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$rc"
