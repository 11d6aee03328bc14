#!/usr/bin/env bash
# Runs every test, the drawing tests in a virtual X display, and closes with "N passed, N failed".
# Extra arguments go to dotnet test (for example --filter).
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

bash scripts/setup.sh || exit $?

results="$root/TestResults"
mkdir -p "$results"
export NORVA_SCREENSHOTS="$results/screenshots"

log="$results/test-output.log"
run_tests() {
    rm -f "$results"/*.trx
    xvfb-run -a dotnet test Norva.slnx --logger trx --results-directory "$results" "$@" 2>&1 | tee "$log"
    return "${PIPESTATUS[0]}"
}

run_tests "$@"
code=$?
# Under a loaded virtual display the GL driver now and then fails inside the window library's set-up and takes the
# test host down with it (no test failed, the process died): run the suite once more before calling it a failure.
if [ "$code" -ne 0 ] && grep -q "Test host process crashed" "$log"; then
    echo "a test host crashed; running the tests once more"
    run_tests "$@"
    code=$?
fi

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

if [ "$code" -ne 0 ] && [ "$failed" -eq 0 ]; then
    # a crashed host or a build error leaves no failed test behind, but the run did fail
    failed=1
fi

echo "screenshots: $NORVA_SCREENSHOTS"
echo "$passed passed, $failed failed, $skipped skipped"
exit $code
