#!/bin/sh
# Removes what install.sh put in place. The player's settings and scores stay.
set -eu
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
prefix=$HOME/.local/lib/trays
bin=$HOME/.local/bin

rm -f "$data/applications/trays.desktop"
for size in 32 48 64 128 256; do rm -f "$data/icons/hicolor/${size}x${size}/apps/trays.png"; done
[ "$(readlink "$bin/trays" 2>/dev/null || true)" = "$prefix/Trays" ] && rm -f "$bin/trays"
if [ -e "$prefix/.installed-by-trays" ]; then rm -rf "$prefix"; fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true

echo "Trays is removed. Your settings and scores stay in $data/Trays; delete that folder to remove them too."
