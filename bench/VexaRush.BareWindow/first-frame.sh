#!/usr/bin/env bash
# The game's first title frame against a bare Raylib-cs window's, side by side: each run starts both, one after
# the other, pinned to the same CPUs under one Xvfb display, and reads the "First frame drawn … s" line each prints.
# The game runs without a screenshot (writing one would land before its stamp) and quits half a second later.
# Usage: bench/VexaRush.BareWindow/first-frame.sh [RUNS] [CPUS]   (default 9 runs on CPUs 2-3)
# GAME=… picks the game's command (default the Release build's dll through dotnet); BEFORE=… adds a second one
# (another build of the game, e.g. main's) timed in the same loop.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-9}" cpus="${2:-2-3}"
dotnet build bench/VexaRush.BareWindow -c Release --nologo -v quiet -clp:"ErrorsOnly;NoSummary"
dotnet build src/VexaRush.Desktop -c Release --nologo -v quiet -clp:"ErrorsOnly;NoSummary"
game="${GAME:-dotnet src/VexaRush.Desktop/bin/Release/net10.0/VexaRush.Desktop.dll}"
bare="dotnet bench/VexaRush.BareWindow/bin/Release/net10.0/VexaRush.BareWindow.dll"
export VEXARUSH_CONFIG_HOME="${VEXARUSH_CONFIG_HOME:-$(mktemp -d)}"
stamp() { grep -o 'First frame drawn [0-9.]*' | grep -o '[0-9.]*$' || echo nan; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
before="${BEFORE:-}"
bare_all=() game_all=() before_all=()
for i in $(seq "$runs"); do
    b=$(xvfb-run -a -s "-screen 0 1280x720x24" taskset -c "$cpus" $bare 2>&1 | stamp)
    g=$(xvfb-run -a -s "-screen 0 1280x720x24" taskset -c "$cpus" $game --profile startbench --quit-after 0.5 2>&1 | stamp)
    if [ -n "$before" ]; then
        p=$(xvfb-run -a -s "-screen 0 1280x720x24" taskset -c "$cpus" $before --profile startbench --quit-after 0.5 2>&1 | stamp)
        before_all+=("$p")
        echo "run $i: bare $b s, game $g s, before $p s"
    else
        echo "run $i: bare $b s, game $g s"
    fi
    bare_all+=("$b") game_all+=("$g")
done
mb=$(printf '%s\n' "${bare_all[@]}" | median) mg=$(printf '%s\n' "${game_all[@]}" | median)
echo "median: bare $mb s, game $mg s, ratio $(awk -v g="$mg" -v b="$mb" 'BEGIN {printf "%.2f", g / b}')"
if [ -n "$before" ]; then
    mp=$(printf '%s\n' "${before_all[@]}" | median)
    echo "median before: $mp s, ratio $(awk -v g="$mp" -v b="$mb" 'BEGIN {printf "%.2f", g / b}')"
fi
echo "$(uptime)"
