#!/bin/sh
# Starts VexaRush @VERSION@ from this folder, wherever it was unpacked; arguments go to the game
# (./vexarush --help lists them).
here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd)"
# The game names this file, not its own executable, when it registers itself for vexarush:// links.
export VEXARUSH_LAUNCHER="$here/vexarush"
exec "$here/app/VexaRush.Desktop" "$@"
