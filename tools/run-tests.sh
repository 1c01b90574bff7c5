#!/usr/bin/env bash
# Runs the tests once; tools/test.sh starts the display and the database around it.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet test "$@"
