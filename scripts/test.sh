#!/usr/bin/env bash
# The one test command: installs what the tests need, runs every test project in Release and
# ends with one line "N passed, N failed" (", N skipped" when any were skipped).
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
trap 'rm -f "$log"' EXIT

# Browser tests drive Debian's chromium; install it when missing and we may.
if ! command -v chromium >/dev/null 2>&1 && [ -d tests/Cubelings.App.Tests ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing chromium for the browser tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium >/dev/null) \
      || echo "warning: could not install chromium; browser tests will fail"
  else
    echo "warning: chromium is not on PATH; browser tests will fail (install Debian's chromium)"
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! dotnet build Cubelings.slnx -c Release -nologo -clp:ErrorsOnly 2>&1 | tee "$log"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
if grep -qE ' error [A-Z]+[0-9]+' "$log"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# One project at a time: the browser tests and the save store's crash test both start processes
# and should not compete for the machine.
: > "$log"
status=0
for proj in tests/*/*.Tests.csproj; do
  dotnet test "$proj" -c Release --no-build -nologo 2>&1 | tee -a "$log"
  rc=${PIPESTATUS[0]}
  [ "$rc" -ne 0 ] && status=$rc
done

passed=0 failed=0 skipped=0
while IFS= read -r line; do
  p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line")
  f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
  s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)! +- ' "$log")

# A run that crashed without a summary still counts as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
