#!/usr/bin/env bash
# Runs every test, the drawing tests in a virtual X display, and closes with "N passed, N failed".
# Extra arguments go to dotnet test (for example --filter).
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

bash scripts/setup.sh || exit $?

results="$root/TestResults"
mkdir -p "$results"
rm -f "$results"/*.trx
export NORVA_SCREENSHOTS="$results/screenshots"

xvfb-run -a dotnet test Norva.slnx --logger trx --results-directory "$results" "$@"
code=$?

passed=0
failed=0
skipped=0
for trx in "$results"/*.trx; do
    [ -f "$trx" ] || continue
    counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
    count() { printf '%s' "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    passed=$((passed + $(count passed)))
    failed=$((failed + $(count failed) + $(count error) + $(count timeout) + $(count aborted)))
    skipped=$((skipped + $(count notExecuted)))
done

echo "screenshots: $NORVA_SCREENSHOTS"
echo "$passed passed, $failed failed, $skipped skipped"
exit $code
