#!/usr/bin/env bash
# The simulator's loopback run at 10, 25 and 50 rooms (4 humans and 4 bots a room, 3 races), pinned, under
# /usr/bin/time -v: real-time factor, CPU seconds and peak memory of each, and per device by the slope between the
# smallest and largest run. Several builds side by side: each argument is a simulator dll, run in turn per size.
# Usage: bench/sim/rooms-slope.sh [CPUS] DLL...   e.g. bench/sim/rooms-slope.sh 0-7 tools/VexaRush.Sim/bin/Release/net10.0/VexaRush.Sim.dll
set -euo pipefail
cpus="$1"; shift
out=$(mktemp -d)
for rooms in 10 25 50; do
    for dll in "$@"; do
        tag=$(echo "$dll" | md5sum | cut -c1-6)
        /usr/bin/time -v -o "$out/$tag.$rooms.time" taskset -c "$cpus" dotnet "$dll" --rooms "$rooms" --humans 4 --mode public --races 3 \
            > "$out/$tag.$rooms.out" 2>&1 || echo "exit $? for $dll at $rooms rooms" >&2
        summary=$(grep -o 'races=.*' "$out/$tag.$rooms.out" | tail -1)
        sim=$(echo "$summary" | grep -o 'sim_seconds=[0-9.]*' | cut -d= -f2)
        wall=$(grep 'Elapsed (wall' "$out/$tag.$rooms.time" | awk '{print $NF}' | awk -F: '{print ($1 * 60) + $2}')
        user=$(grep 'User time' "$out/$tag.$rooms.time" | awk '{print $NF}')
        sys=$(grep 'System time' "$out/$tag.$rooms.time" | awk '{print $NF}')
        rss=$(grep 'Maximum resident' "$out/$tag.$rooms.time" | awk '{print $NF}')
        printf '%s rooms=%s wall=%ss x%.1f cpu=%.1fs peak=%.0fMB | %s\n' "$dll" "$rooms" "$wall" \
            "$(awk -v s="$sim" -v w="$wall" 'BEGIN {print s / w}')" "$(awk -v u="$user" -v s="$sys" 'BEGIN {print u + s}')" \
            "$(awk -v r="$rss" 'BEGIN {print r / 1024}')" "$summary"
        echo "$dll $rooms $(awk -v u="$user" -v s="$sys" 'BEGIN {print u + s}') $rss" >> "$out/table"
    done
    echo "  $(uptime)"
done
# Per device: (figure at 50 rooms - figure at 10 rooms) / (40 rooms * 4 devices; bots are not devices).
for dll in "$@"; do
    awk -v d="$dll" '$1 == d { cpu[$2] = $3; rss[$2] = $4 }
        END { printf "%s per device: %.3f CPU s, %.2f MB\n", d, (cpu[50] - cpu[10]) / 160, (rss[50] - rss[10]) / 1024 / 160 }' "$out/table"
done
