#!/usr/bin/env bash
# Writes each framework package's public surface into PublicAPI.Unshipped.txt beside its project,
# as the public API analyzer lists it. Run it after an intended change of surface and review the
# diff: the build fails on any public member these files do not name, and on any they name that
# is gone.
set -euo pipefail
cd "$(dirname "$0")/.."
for project in Raster Rules Platform Platform.Desktop Platform.OpenCv Framework Service; do
    dir=src/$project
    printf '#nullable enable\n' > "$dir/PublicAPI.Shipped.txt"
    : > "$dir/PublicAPI.Unshipped.txt"
done
log=$(mktemp)
trap 'rm -f "$log"' EXIT
for project in Raster Rules Platform Platform.Desktop Platform.OpenCv Framework Service; do
    dotnet build "src/$project/$project.csproj" --no-incremental -p:TreatWarningsAsErrors=false -v q -nologo > "$log" 2>&1 || true
    grep -oE "warning RS0016: Symbol '.*' is not part of the declared public API \(.*\[.*/src/$project/$project\.csproj\]" "$log" \
        | sed -E "s/^warning RS0016: Symbol '(.*)' is not part of the declared public API.*/\1/" \
        | LC_ALL=C sort -u > "src/$project/PublicAPI.Unshipped.txt"
    echo "$project: $(wc -l < "src/$project/PublicAPI.Unshipped.txt") public members"
done
