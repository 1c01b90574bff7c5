#!/usr/bin/env bash
# Packs the framework's libraries as NuGet packages (and their symbol packages), and the
# `dotnet new` template package, into OUTDIR (default out/packages), versioned from Version in Directory.Build.props. An app outside the
# repository takes them with a local package source: see docs/app-makers.md.
# VERSION, when given, stands in for that one (tools/template-check.sh packs under a version of its own).
# Usage: bash tools/pack.sh [OUTDIR [VERSION]]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-out/packages}")
version=()
[ -n "${2:-}" ] && version=(-p:Version="$2")
mkdir -p "$out"
for project in Raster Rules Platform Platform.Desktop Platform.OpenCv Framework Service; do
    dotnet pack "src/$project/$project.csproj" -c Release -o "$out" --nologo -v quiet "${version[@]}"
done
dotnet pack templates/Tavrin.Templates/Tavrin.Templates.csproj -c Release -o "$out" --nologo -v quiet "${version[@]}"
ls "$out"
