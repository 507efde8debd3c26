#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one line "N passed, N failed".
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
"$root/scripts/ensure-dotnet.sh" || exit 1
"$root/scripts/ensure-packages.sh" || exit 1

results="$root/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build ArViewer.slnx -c Release -nologo -clp:ErrorsOnly; then
  echo "The build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

# The Debian package, built once here for the tests that check and start it (tests/Viewer.Tests);
# when it cannot be built, those tests try again themselves and count the failure.
if deb="$("$root/scripts/package.sh" "$root/artifacts/package" | tail -n 1)" && [ -f "$deb" ]; then
  export ARVIEWER_TEST_PACKAGE="$deb"
else
  echo "The Debian package was not built; the package tests will say why."
fi

# One PostgreSQL server for every test project that needs one, in a temporary folder on a free
# loopback port; it is stopped and removed when this script ends, however it ends.
pg_folder="$(mktemp -u "${TMPDIR:-/tmp}/arviewer-test-pg.XXXXXX")"
if ! ARVIEWER_TEST_POSTGRES="$("$root/scripts/postgres-temp.sh" start "$pg_folder")"; then
  echo "The tests' PostgreSQL server did not start."
  echo "0 passed, 1 failed"
  exit 1
fi
export ARVIEWER_TEST_POSTGRES
trap '"$root/scripts/postgres-temp.sh" stop "$pg_folder"' EXIT

status=0
passed=0
failed=0
for project in tests/*/*.csproj; do
  name="$(basename "$project" .csproj)"
  # Tests that need a display run under a virtual X server when there is none.
  runner=()
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1280x720x24")
  fi
  "${runner[@]}" dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
    --results-directory "$results" || status=1
  trx="$results/$name.trx"
  if [ -f "$trx" ]; then
    counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
    p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
  else
    echo "$name produced no results: its test run did not complete."
    failed=$((failed + 1))
    status=1
  fi
done

[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed"
exit "$status"
