#!/usr/bin/env bash
# The pinned matrix: for each client count, the batched relay, then the room server (and, with BEFORE set to another
# build's VexaRush.Rooms.Load.dll, that build's room server), side by side, PASSES times. The server runs under
# taskset on SERVER_CPUS, the generator (every thread) on LOAD_CPUS. With FLUSH0 set as well, that build again with
# --flush-ms 0 (a flush at every loop turn), beside its default 5 ms grid. Each run's summary lines go to OUT.
# Usage: bench/VexaRush.Rooms.Load/run-matrix.sh [OUT]   (after dotnet build -c Release bench/VexaRush.Rooms.Load)
set -euo pipefail
cd "$(dirname "$0")"
out="${1:-/tmp/vexarush-load-matrix.txt}"
counts="${COUNTS:-504 1000 2000 4000}"
passes="${PASSES:-1}"
seconds="${SECONDS_MEASURED:-10}"
common=(--seconds "$seconds" --warmup 5 --report 60 --workers 12 --connect-rate 800
        --server-cpus "${SERVER_CPUS:-0,1}" --load-cpus "${LOAD_CPUS:-2-14}")
tool=bin/Release/net10.0/VexaRush.Rooms.Load.dll
run() {
    local label=$1; shift
    echo "=== $label $* | $(date -u +%H:%M:%S) | $(uptime)" | tee -a "$out"
    dotnet "$tool" "$@" "${common[@]}" 2>&1 | grep -E '^(LOAD SUMMARY|KERNEL|pinning|server (FINAL|ENDED|STALE))' | sort -u | tee -a "$out"
}
for pass in $(seq 1 "$passes"); do
    for n in $counts; do
        run "pass $pass relay" --relay --clients "$n"
        if [[ -n "${BEFORE:-}" ]]; then
            run "pass $pass before" --server-program "$BEFORE" --clients "$n"
            if [[ -n "${FLUSH0:-}" ]]; then
                run "pass $pass before-flush0" --server-program "$BEFORE" --flush-ms 0 --clients "$n"
            fi
        fi
        run "pass $pass ours" --clients "$n"
    done
done
