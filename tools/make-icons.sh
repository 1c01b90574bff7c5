#!/usr/bin/env bash
# Paints the game's icon, from the board's own art, in every size into assets/icons, and packs
# the sizes Windows shows into trays.ico (Trays.exe carries it). Run it after changing the art or
# the palette, and commit the pictures.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v icotool >/dev/null; then
    flock /tmp/trays-apt.lock apt-get install -y -q icoutils >/dev/null
fi
export MSBUILDDISABLENODEREUSE=1
dotnet run --project src/App -c Release -- --write-icons assets/icons
# 256 px is kept as PNG inside the .ico, as Windows expects; the small ones as bitmaps.
icotool -c -o assets/icons/trays.ico \
    assets/icons/trays-{16,24,32,48,64}.png -r assets/icons/trays-256.png
echo assets/icons/trays.ico
