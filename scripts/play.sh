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

dotnet build src/VexaRush.Desktop/VexaRush.Desktop.csproj -c Release --nologo -v quiet -clp:"ErrorsOnly;NoSummary"
exec dotnet src/VexaRush.Desktop/bin/Release/net10.0/VexaRush.Desktop.dll "$@"
