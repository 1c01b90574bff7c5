#!/usr/bin/env bash
# Builds what a player downloads: the game published self-contained (their machine needs no .NET)
# for Linux and Windows, the game's service inside it, each packed with a read-me of the controls.
#   OUTDIR/Trays-VERSION-linux-x64.tar.gz   the game, a .desktop file, the icons, install.sh, uninstall.sh
#   OUTDIR/Trays-VERSION-linux-x64.dbg      the Linux game's symbols, kept for reading a report's addresses
#   OUTDIR/Trays-VERSION-win-x64-setup.exe  the Windows installer (per user, Start menu, uninstaller)
#   OUTDIR/Trays-VERSION-win-x64.zip        the same game with Trays.exe, to unpack anywhere
# Usage: tools/release.sh [OUTDIR]   (default: out/release; runs on a Linux x64 machine with the .NET SDK;
# installs Debian's nsis for the installer when makensis is missing)
#
# Trimmed (the game's project says so): only the code the game reaches is shipped, and the build
# fails on any reflection the trimmer cannot follow. The Linux game is compiled to native code
# ahead of time (NativeAOT: no JIT, no IL shipped), which links with clang and lld; the Windows
# one is ReadyToRun, since NativeAOT does not compile for Windows from Linux.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/out/release}")
app="$root/src/App/App.csproj"
version=$(dotnet msbuild "$app" -getProperty:Version -nologo)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# The native linker and the compression library NativeAOT links against, from Debian's packages.
need_pkgs=()
command -v clang >/dev/null || need_pkgs+=(clang)
command -v ld.lld >/dev/null || need_pkgs+=(lld)
[ -e /usr/include/zlib.h ] || need_pkgs+=(zlib1g-dev)
if [ ${#need_pkgs[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null; then sudo=(sudo); else
        echo "The Linux build needs these Debian packages: ${need_pkgs[*]} - install them as root and run again." >&2
        exit 1
    fi
    echo "Installing what the Linux build needs: ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
fi

publish() { # RID FOLDER
    local rid=$1 dir=$2
    echo "Publishing Trays $version for $rid"
    # Release builds land under bin/Release/<rid>, away from the Debug output the tests use.
    # How it is published (self-contained; NativeAOT for Linux, ReadyToRun for Windows) is the
    # project's: Publish.props.
    dotnet publish "$app" -c Release -r "$rid" -nologo -v quiet -o "$dir" >"$work/publish-$rid.log" 2>&1 \
        || { cat "$work/publish-$rid.log" >&2; echo "Publishing for $rid failed." >&2; exit 1; }
    echo "  $(grep -c ': warning ' "$work/publish-$rid.log" || true) warnings (trimming and ahead-of-time analysis included)"
    # The service runs inside the game; its own launcher would only confuse a player.
    rm -f "$dir/Trays.Service" "$dir/Trays.Service.exe" "$dir/Trays.Service.runtimeconfig.json"
}

need() { # FOLDER FILE...: refuse an archive that lacks what the game needs to start
    local dir=$1; shift
    for f in "$@"; do [ -e "$dir/$f" ] || { echo "The package lacks $f ($dir)." >&2; exit 1; }; done
}

shun() { # FOLDER PATTERN...: refuse an archive holding what a player never needs
    local dir=$1; shift
    for p in "$@"; do
        for f in "$dir"/$p; do [ ! -e "$f" ] || { echo "The package holds $(basename "$f"), which players never need ($dir)." >&2; exit 1; }; done
    done
}

readme() { # OS -> README.txt on stdout
    local keys
    keys=$(sed -n '/^Keys:/,$p' "$work/help.txt" | tail -n +2)
    cat <<EOF
Trays $version

A casual puzzle game: nine trays on a three-by-three board, nested pieces in seasonal colours,
lines that light up and clear.

EOF
    if [ "$1" = linux ]; then cat <<'EOF'
Starting
  ./install.sh adds Trays to your applications menu, for you only (no root needed): the game
  goes to ~/.local/lib/trays, a "trays" command to ~/.local/bin. ./uninstall.sh takes it away
  again. Or start ./Trays from this folder as it is.
  The window needs an X11 or Wayland desktop with OpenGL 3.3 (Mesa is fine); the camera panel
  needs GTK 3 (on Debian and Ubuntu: libgtk-3-0).

Your data
  Settings, scores and the game's own service live in ~/.local/share/Trays
  (in $XDG_DATA_HOME/Trays when that is set). Uninstalling leaves them; delete the folder to
  remove them too.
EOF
    else cat <<EOF
Starting
  Trays-$version-win-x64-setup.exe installs Trays for you only (no administrator rights
  needed) into %LOCALAPPDATA%\Programs\Trays and adds it to the Start menu. To remove it, choose
  Trays in Settings, Apps (or Control Panel, Programs and Features), or start Uninstall.exe in
  the game's folder.
  The zip holds the same game: unpack it anywhere (for instance into your Documents) and start
  Trays.exe; delete the folder to remove it.
  Windows may ask once whether to run a program from the internet: choose "Run anyway".
  This build finds no camera on Windows: the camera panel says so.

Your data
  Settings, scores and the game's own service live in %APPDATA%\Trays. Uninstalling leaves
  them; delete that folder too to remove them.
EOF
    fi
    cat <<EOF

If the game stops on an error
  It says where it wrote a report (a crash-....txt file in the data folder). The report holds the
  version, the error and the last lines of the game's log, and no password, token or e-mail:
  it is safe to send to us.

Controls
  Mouse: drag the offered pieces onto a tray, click the buttons.
  A gamepad works too; its buttons can be mapped in the settings (Gamepad).
  Keyboard:
$keys

Options for the curious: Trays --help
EOF
}

linux="Trays-$version-linux-x64"
windows="Trays-$version-win-x64"
publish linux-x64 "$work/$linux"
publish win-x64 "$work/$windows"
# Native code needs no IL debug files; its symbols go beside the archive, not to players (a
# report's stack names its methods without them).
rm -f "$work/$linux"/*.pdb
mv "$work/$linux/Trays.dbg" "$out/$linux.dbg"
need "$work/$linux" Trays libraylib.so libe_sqlite3.so libOpenCvSharpExtern.so assets/fonts assets/icons/trays-256.png
need "$work/$windows" Trays.exe Trays.dll Trays.Service.dll raylib.dll e_sqlite3.dll coreclr.dll assets/fonts assets/icons/trays-256.png
# The service inside the game keeps to SQLite and a mail folder: the standalone service's
# PostgreSQL, SMTP and metrics libraries would cost every start about 9 MiB of memory.
if grep -a -q -E 'Npgsql\.|MailKit\.|OpenTelemetry\.' "$work/$linux/Trays"; then
    echo "The Linux game carries the standalone service's PostgreSQL, SMTP or metrics code." >&2
    exit 1
fi
shun "$work/$windows" createdump.exe 'mscordaccore_*' 'Microsoft.DiaSymReader.Native*' msquic.dll aspnetcorev2_inprocess.dll

# The published game itself answers, with no SDK in reach: it is what writes the controls.
env -u DOTNET_ROOT PATH=/nonexistent "$work/$linux/Trays" --help >"$work/help.txt"
said=$(env -u DOTNET_ROOT PATH=/nonexistent "$work/$linux/Trays" --version)
[ "$said" = "Trays $version" ] || { echo "The published game says \"$said\", not \"Trays $version\"." >&2; exit 1; }

# The art a first start shows, painted now so a player's first start reads it instead of painting it.
env -u DOTNET_ROOT PATH=/nonexistent "$work/$linux/Trays" --paint-art "$work/$linux/art" >/dev/null
# Linux: freedesktop files and the per-user installer beside the game.
readme linux >"$work/$linux/README.txt"
cp "$root/tools/release/install.sh" "$root/tools/release/uninstall.sh" "$work/$linux/"
sed "s/@VERSION@/$version/" "$root/tools/release/trays.desktop" >"$work/$linux/trays.desktop"
chmod 755 "$work/$linux/Trays" "$work/$linux/install.sh" "$work/$linux/uninstall.sh"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$linux.tar.gz" "$linux"

# Windows: the read-me with Windows line ends, then the zip and the installer of the same folder.
readme windows | sed 's/$/\r/' >"$work/$windows/README.txt"
rm -f "$out/$windows.zip"
if command -v zip >/dev/null; then (cd "$work" && zip -q -r -9 "$out/$windows.zip" "$windows")
else (cd "$work" && python3 -m zipfile -c "$out/$windows.zip" "$windows"); fi

bash "$root/tools/release/apt-need.sh" makensis:nsis convert:imagemagick
# The installer's first and last pages show the game's icon on the board's own sky.
convert -size 164x314 gradient:'#25324D-#131925' "$root/assets/icons/trays-128.png" -gravity center \
    -composite -type TrueColor BMP3:"$work/installer-side.bmp"
# The uninstaller removes exactly what was installed, deepest first, and nothing else.
(cd "$work/$windows"
    find . -type f | sort | sed 's|^\./||; s|/|\\|g; s|.*|Delete "$INSTDIR\\&"|'
    find . -mindepth 1 -type d | sort -r | sed 's|^\./||; s|/|\\|g; s|.*|RMDir "$INSTDIR\\&"|'
) >"$work/uninstall-files.nsh"
makensis -V2 -NOCD -DVERSION="$version" -DSOURCE="$work/$windows" -DFILES="$work/uninstall-files.nsh" \
    -DICON="$root/assets/icons/trays.ico" -DSIDE="$work/installer-side.bmp" -DOUTFILE="$out/$windows-setup.exe" "$root/tools/release/trays.nsi" \
    >"$work/makensis.log" 2>&1 || { cat "$work/makensis.log" >&2; echo "The Windows installer failed." >&2; exit 1; }

ls -l "$out/$linux.tar.gz" "$out/$windows-setup.exe" "$out/$windows.zip" | awk '{ printf "%s  %.1f MiB\n", $NF, $5 / 1048576 }'
