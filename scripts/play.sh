#!/usr/bin/env bash
# Starts VexaRush: installs what is missing, builds, and runs the game with the given arguments
# (./scripts/play.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/system-packages.sh

ensure_dotnet
ensure_packages "${GAME_PACKAGES[@]}"

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    echo "No display found: on a machine without one, run under xvfb-run, e.g." >&2
    echo "  xvfb-run -s \"-screen 0 1280x720x24\" ./scripts/play.sh --screenshot /tmp/title.png" >&2
fi

program=src/VexaRush.Desktop/bin/Release/net10.0/VexaRush.Desktop.dll
# Built again only when a source, project or build file is newer than the program, and quietly: the build's output is
# shown only when it fails.
newer=""
if [ -f "$program" ]; then
    newer=$(find src Directory.Build.props global.json VERSION -newer "$program" -not -path '*/bin/*' -not -path '*/obj/*' \
        \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' -o -name VERSION \) -print -quit)
fi
if [ ! -f "$program" ] || [ -n "$newer" ]; then
    if ! out=$(dotnet build src/VexaRush.Desktop/VexaRush.Desktop.csproj -c Release --nologo -v quiet -clp:"ErrorsOnly;NoSummary" 2>&1); then
        echo "$out" >&2
        exit 1
    fi
fi
exec dotnet "$program" "$@"
