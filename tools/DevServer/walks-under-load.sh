#!/usr/bin/env bash
# Runs the developer walk several times while a few busy processes load the CPU, and checks that
# every run ends with the same error lines (the one designed "curHandler 为空").
# Usage: tools/DevServer/walks-under-load.sh [RUNS] [BUSY]   (default: 5 runs, 4 busy processes)
# Run from the repository after a build (dotnet build Corvane.slnx). Exit 0 when every run finished
# with exactly the designed error line, 1 otherwise.
set -u
runs=${1:-5}
busy=${2:-4}
cd "$(dirname "$0")/../.." || exit 2
logs=$(mktemp -d)
pids=()
stop_busy() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
    pids=()
}
trap stop_busy EXIT
for _ in $(seq "$busy"); do
    (while :; do :; done) &
    pids+=($!)
done

expected='[Error] curHandler 为空'
failed=0
for run in $(seq "$runs"); do
    log="$logs/walk-$run.log"
    dotnet run --no-build --project src/Host -- --dev-server >"$log" 2>&1
    code=$?
    summary=$(grep -o '\[Walk\] summary: .*' "$log" | tail -1)
    errors=$(sed -E 's/^\[[0-9.]+s f[0-9]+\] //' "$log" | grep -E '^\[(Error|Exception|Assert)\]')
    count=$(printf '%s' "$errors" | grep -c . || true)
    echo "run $run: exit $code, $count error line(s): ${summary:-no summary}"
    if [ "$code" -ne 0 ] || [ "$errors" != "$expected" ]; then
        failed=1
        printf '%s\n' "$errors" | sed 's/^/    /'
    fi
done
stop_busy
echo "logs in $logs"
exit $failed
