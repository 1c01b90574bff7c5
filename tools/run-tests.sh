#!/usr/bin/env bash
# Runs the tests once; tools/test.sh starts the database around it. A test that hangs fails
# after five minutes instead of holding the whole run (the longest takes about two).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet test --blame-hang-timeout 5m --blame-hang-dump-type none "$@"
