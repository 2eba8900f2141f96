#!/bin/sh
# Starts the VexaRush @VERSION@ room server from this folder; arguments go to it (./vexarush-server --help).
here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd)"
exec "$here/app/VexaRush.Server" "$@"
