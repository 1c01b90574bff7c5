#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside input, with afl++ (Debian: afl++) and SharpFuzz:
# the harness (tools/fuzz) is published, the readers' assemblies are instrumented, and afl-fuzz runs
# each target for a bounded time from its corpus in tools/fuzz/corpus/TARGET. Targets: form (the
# service's form reader, URL-encoded and multipart; an input's first line is its Content-Type),
# png (picture decoding under its pixel cap: avatars, fetched images, dropped files), mp3 (the MP3
# reader), lang (the framework's reading of a language reply: the list and the pack downloads),
# prefs (the preferences file as a damaged disk or another program could leave it, then its
# values), record (the game-record reader), saved (the game in progress kept between runs). The
# form parsers themselves live in the shared ASP.NET Core framework, which is not instrumented:
# that target is guided by our own checks only, as prefs is beyond our own code (SQLite is native).
# A crash or hang is copied to tools/fuzz/findings/TARGET/ and fails the run; replay one with
#   dotnet run --project tools/fuzz -- TARGET FILE
# Usage: tools/fuzz.sh [seconds per target] [target...]   (default: 60 s, every target)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
shift || true
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(form png mp3 lang prefs record saved)

if ! command -v afl-fuzz >/dev/null; then
    if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null; then sudo=(sudo); else
        echo "Fuzzing needs afl++: install it as root (apt-get install afl++) and run again." >&2; exit 1
    fi
    echo "Installing afl++ for the fuzz targets"
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet publish tools/fuzz -c Release -o "$work/build" -v q -nologo >/dev/null
dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$work/tool" >/dev/null
# Our reader and the libraries it hands the bytes to: afl++ is guided by the branches they take.
for assembly in Trays.Service.dll Trays.Platform.dll Trays.Framework.dll Trays.Game.dll Trays.Rules.dll StbImageSharp.dll NLayer.dll; do "$work/tool/sharpfuzz" "$work/build/$assembly"; done

# The harness is a .NET program, not a binary afl++ built; the machine is shared, so no CPU pinning.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
failed=0
for target in "${targets[@]}"; do
    out="$work/out-$target"
    afl-fuzz -i "tools/fuzz/corpus/$target" -o "$out" -t 10000 -m none -V "$seconds" \
        -- dotnet "$work/build/Trays.Fuzz.dll" "$target" >"$work/afl-$target.log" 2>&1 \
        || { tail -20 "$work/afl-$target.log" >&2; echo "afl-fuzz could not run $target" >&2; exit 1; }
    stats="$out/default/fuzzer_stats"
    stat() { awk -F' *: *' -v k="$1" '$1 == k {print $2}' "$stats"; }
    echo "$target: $(stat execs_done) executions in $(stat run_time) s, $(stat corpus_count) paths, $(stat saved_crashes) crashes, $(stat saved_hangs) hangs"
    for kind in crashes hangs; do
        for finding in "$out/default/$kind"/id:*; do
            [ -e "$finding" ] || continue
            mkdir -p "tools/fuzz/findings/$target"
            cp "$finding" "tools/fuzz/findings/$target/$kind-$(sha256sum "$finding" | cut -c1-16)"
            failed=1
        done
    done
done
[ "$failed" = 0 ] || { echo "Findings are in tools/fuzz/findings/: fix each and keep it as a test case." >&2; exit 1; }
