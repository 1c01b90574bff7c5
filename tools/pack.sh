#!/usr/bin/env bash
# Packs the framework's libraries as NuGet packages (and their symbol packages), and the
# `dotnet new` template package, into OUTDIR (default out/packages), versioned from Version in Directory.Build.props. An app outside the
# repository takes them with a local package source: see docs/app-makers.md.
# Usage: bash tools/pack.sh [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-out/packages}")
mkdir -p "$out"
for project in Raster Rules Platform Platform.Desktop Platform.OpenCv Framework Service; do
    dotnet pack "src/$project/$project.csproj" -c Release -o "$out" --nologo -v quiet
done
dotnet pack templates/Tavrin.Templates/Tavrin.Templates.csproj -c Release -o "$out" --nologo -v quiet
ls "$out"
