#!/usr/bin/env bash
# An app maker's first hour, from an empty folder outside the repository: packs the framework and
# the template, installs the template, makes an app with `dotnet new tavrin-app`, builds it, runs
# its tests, opens its window once under a display of its own to a screenshot, and uninstalls the
# template. The template goes into a template store of this run's own, never the user's, and the
# packages take a version of this run's own, which leaves the NuGet cache again at the end: a
# 1.0.0 cached by an earlier run would otherwise be what the app restores, not what was just packed.
# Needs Xvfb (tools/test.sh installs it). Usage: bash tools/template-check.sh [SCREENSHOT_DIR]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
shots=$(realpath -m "${1:-$repo/out/template-check}")
mkdir -p "$shots"
command -v Xvfb >/dev/null || { echo "template-check needs Xvfb: run tools/test.sh once, or apt-get install xvfb" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-template-check.XXXXXX")
hive="$work/template-store"
base=$(sed -nE 's:.*<Version>([^<]+)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -1)
version="$base-check.$(date -u +%Y%m%d%H%M%S).$$"
cache=${NUGET_PACKAGES:-$HOME/.nuget/packages}
cleanup() {
    status=$?
    dotnet new uninstall Tavrin.Templates --debug:custom-hive "$hive" >/dev/null 2>&1 || true
    for p in "$cache"/trays.*/"${version,,}" "$cache"/tavrin.templates/"${version,,}"; do
        [ -d "$p" ] || continue
        rm -rf "$p"
        rmdir --ignore-fail-on-non-empty "$(dirname "$p")"
    done
    rm -rf "$work"
    exit "$status"
}
trap cleanup EXIT
step() { printf '[template-check %3ds] %s\n' "$SECONDS" "$*"; }
export MSBUILDDISABLENODEREUSE=1 DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

step "packing $version"
bash "$repo/tools/pack.sh" "$work/packages" "$version" >/dev/null

cd "$work"
step "installing the template"
dotnet new install "$work/packages/Tavrin.Templates.$version.nupkg" --debug:custom-hive "$hive" >/dev/null
step "making an app"
dotnet new tavrin-app -n CheckApp --feed "$work/packages" --frameworkVersion "$version" --debug:custom-hive "$hive" >/dev/null
cd CheckApp
step "building"
dotnet build -nologo -v q
step "testing"
dotnet test -nologo -v q --no-build
step "opening its window"
for run in home settings; do
    args=(--data "$work/data-$run" --frames 150 --screenshot "$shots/$run.png")
    [ "$run" = settings ] && args+=(--open-settings)
    "$repo/tools/with-display.sh" dotnet CheckApp/bin/Debug/net10.0/CheckApp.dll "${args[@]}" > "$work/$run.log" 2>&1 \
        || { cat "$work/$run.log" >&2; exit 1; }
    # A picture of a window that drew nothing packs into a few hundred bytes.
    size=$(stat -c %s "$shots/$run.png" 2>/dev/null || echo 0)
    if [ "$size" -lt 20000 ]; then
        echo "the $run screenshot is missing or blank ($size bytes)" >&2
        cat "$work/$run.log" >&2
        exit 1
    fi
done
step "uninstalling the template"
dotnet new uninstall Tavrin.Templates --debug:custom-hive "$hive" >/dev/null
step "passed: screenshots in $shots"
