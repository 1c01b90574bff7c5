#!/usr/bin/env bash
# Runs every test, on any Debian or Ubuntu machine with the .NET SDK: installs what the desktop
# tests need when it is missing (a virtual X display, xdotool to drive it, openbox and wmctrl for
# the tests that need a window manager (tests/Desktop.Tests/WindowManager.cs), Mesa's software
# OpenGL, the X and sound libraries the window library loads, GTK for the camera's capture library), then runs the tests under that
# display. Arguments go to `dotnet test`, e.g. bash tools/test.sh tests/Game.Tests
set -euo pipefail
cd "$(dirname "$0")/.."

has_lib() { ldconfig -p | grep -q "$1"; }
need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v openbox >/dev/null || need+=(openbox)
command -v wmctrl >/dev/null || need+=(wmctrl)
# Either place will do: ls of both fails whenever one is missing.
compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null || [ -e /usr/lib/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
has_lib 'libGL.so.1' || need+=(libgl1)
has_lib 'libasound.so.2' || need+=(libasound2)
has_lib 'libX11.so.6' || need+=(libx11-6)
has_lib 'libXext.so.6' || need+=(libxext6)
has_lib 'libXrandr.so.2' || need+=(libxrandr2)
has_lib 'libXi.so.6' || need+=(libxi6)
has_lib 'libXcursor.so.1' || need+=(libxcursor1)
has_lib 'libXinerama.so.1' || need+=(libxinerama1)
# The camera's capture library (OpenCV's runtime) links GTK.
has_lib 'libgtk-3.so.0' || need+=(libgtk-3-0)

if [ ${#need[@]} -gt 0 ]; then
    packages=$(printf '%s\n' "${need[@]}" | sort -u | tr '\n' ' ')
    if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null; then sudo=(sudo); else
        echo "The tests need these Debian packages: $packages- install them as root (apt-get install $packages) and run again." >&2
        exit 1
    fi
    echo "Installing what the tests need: $packages"
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    # shellcheck disable=SC2086
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends $packages >/dev/null
fi

if ! command -v dotnet >/dev/null; then
    echo "The tests need the .NET 10 SDK (dotnet): https://dotnet.microsoft.com/download" >&2
    exit 1
fi

# A throw-away PostgreSQL server for the service tests' second store. Each test process that
# opens windows starts a virtual display of its own (tests/Desktop.Tests/Display.cs), so no
# window opens in the way on a desktop and two test assemblies never share one pointer.
exec bash tools/with-postgres.sh bash tools/run-tests.sh "$@"
