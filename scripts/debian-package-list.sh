#!/usr/bin/env bash
# Prints the package names of scripts/debian-packages.txt, one a line: all of them, or with
# --run-time only those tagged "# run-time" (what the installed Viewer needs).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if [ "${1:-}" = "--run-time" ]; then
  sed -n 's/^[[:space:]]*\([^#[:space:]]\+\)[[:space:]]*#[[:space:]]*run-time[[:space:]]*$/\1/p' "$here/debian-packages.txt"
else
  sed -e 's/#.*//' -e 's/[[:space:]]//g' "$here/debian-packages.txt" | grep -v '^$' || true
fi
