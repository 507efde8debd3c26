#!/usr/bin/env bash
# Runs the Viewer. Without arguments it starts on its embedded demo server; any argument goes to the Viewer
# (try --help).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/ensure-dotnet.sh"
"$root/scripts/ensure-packages.sh"
exec dotnet run --project "$root/src/Viewer" -c Release -- "$@"
