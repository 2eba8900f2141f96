#!/usr/bin/env bash
# Runs every test: installs what the tests need, packages the linux-x64 download, then the whole solution's tests, then one
# closing line with the totals. Extra arguments go to 'dotnet test' (e.g. --filter Name).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/system-packages.sh

ensure_dotnet
ensure_packages "${GAME_PACKAGES[@]}" "${TEST_PACKAGES[@]}"

# The linux-x64 download, made afresh so that its tests start what this tree builds (VEXARUSH_PACKAGE=0 skips
# it, and those tests with it).
if [ "${VEXARUSH_PACKAGE:-1}" != 0 ]; then
    ./scripts/package.sh linux-x64
    export VEXARUSH_PACKAGE_TESTS=1
else
    export VEXARUSH_PACKAGE_TESTS=0
fi

results="$(pwd)/TestResults"
rm -rf "$results"
status=0
dotnet test VexaRush.slnx \
    --logger "console;verbosity=minimal" \
    --logger "trx" \
    --results-directory "$results" \
    --blame-hang-timeout 15m \
    "$@" || status=$?

# Totals over every test project, from the result files.
passed=0; failed=0; skipped=0
shopt -s nullglob
for trx in "$results"/*.trx; do
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
    e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
    skipped=$((skipped + ${t:-0} - ${e:-0}))
done
echo
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
    echo "No test ran." >&2
    status=1
fi
exit "$status"
