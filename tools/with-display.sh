#!/usr/bin/env bash
# Runs a command under a virtual X display of its own. Xvfb picks a free display number itself
# (-displayfd), so runs side by side never race for one, as `xvfb-run -a` can; -noreset keeps it
# from resetting (and refusing windows meanwhile) each time its last window closes.
# Usage: tools/with-display.sh COMMAND [ARG ...]   (TRAYS_SCREEN=WxHxDEPTH for another screen than 1920x1080x24)
set -euo pipefail
work=$(mktemp -d)
mkfifo "$work/number"
Xvfb -displayfd 3 -screen 0 "${TRAYS_SCREEN:-1920x1080x24}" -nolisten tcp -noreset 3>"$work/number" 2>"$work/xvfb.log" &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
if ! read -r number <"$work/number"; then
    echo "Xvfb did not start: $(tail -1 "$work/xvfb.log")" >&2
    exit 1
fi
export DISPLAY=":$number"
unset WAYLAND_DISPLAY
"$@"
