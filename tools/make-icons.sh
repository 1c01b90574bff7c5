#!/usr/bin/env bash
# Paints the game's icon, from the board's own art, in every size into assets/icons. Run it after
# changing the art or the palette, and commit the pictures.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project src/App -c Release -- --write-icons assets/icons
