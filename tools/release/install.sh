#!/bin/sh
# Installs Trays for this user only (no root): the game into ~/.local/lib/trays, its menu entry
# and icons under the XDG data home, a "trays" command into ~/.local/bin. Run it again to update.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac # the XDG rule: a relative value is ignored
prefix=$HOME/.local/lib/trays
bin=$HOME/.local/bin

[ -x "$here/Trays" ] || { echo "install.sh: no Trays program beside this script ($here)." >&2; exit 1; }
case $prefix in *[\"\`\$\\]*) echo "install.sh: the home folder's name ($HOME) has characters a menu entry cannot hold." >&2; exit 1 ;; esac
# Only a folder this script made is ever replaced.
if [ -e "$prefix" ] && [ ! -e "$prefix/.installed-by-trays" ]; then
    echo "install.sh: $prefix exists and was not made by this installer; move it away first." >&2
    exit 1
fi

if [ "$here" != "$prefix" ]; then
    rm -rf "$prefix.new"
    mkdir -p "$prefix.new"
    cp -R "$here/." "$prefix.new/"
    touch "$prefix.new/.installed-by-trays"
    rm -rf "$prefix"
    mv "$prefix.new" "$prefix"
fi

for size in 32 48 64 128 256; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$prefix/assets/icons/trays-$size.png" "$data/icons/hicolor/${size}x${size}/apps/trays.png"
done
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$prefix/Trays\"|" "$prefix/trays.desktop" >"$data/applications/trays.desktop"
mkdir -p "$bin"
ln -sf "$prefix/Trays" "$bin/trays"

# Menus notice new entries by themselves on most desktops; these make it immediate where present.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true

echo "Trays is installed: in your applications menu, or run $bin/trays"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it.)" ;; esac
echo "To remove it: $prefix/uninstall.sh"
