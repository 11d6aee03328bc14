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
rm -f "$results"/*.trx
dotnet build Norva.slnx 2>&1 | tee "$log"
code=${PIPESTATUS[0]}

# The test projects run one after another, each in its own virtual display: under a loaded display the GL driver now
# and then fails inside the window library's set-up and takes that test host down with it (no test failed, the
# process died), so a project whose host crashed runs again, up to twice, before the run counts as failed.
if [ "$code" -eq 0 ]; then
    for project in tests/Engine.Tests tests/Client.Tests; do
        name="$(basename "$project")"
        for attempt in 1 2 3; do
            rm -f "$results/$name".trx
            xvfb-run -a dotnet test "$project" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" 2>&1 | tee "$log"
            pcode=${PIPESTATUS[0]}
            if [ "$pcode" -ne 0 ] && grep -q "Test host process crashed" "$log" && [ "$attempt" -lt 3 ]; then
                echo "the $name test host crashed; running $name once more"
                continue
            fi
            break
        done
        if [ "$pcode" -ne 0 ]; then
            code=$pcode
        fi
    done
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
