#!/usr/bin/env bash
# Stops with a clear message when the .NET SDK that builds this project is not on PATH.
set -euo pipefail
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH): see https://dotnet.microsoft.com/download" >&2
  exit 1
fi
major="$(dotnet --version | cut -d. -f1)"
if [ "$major" -lt 10 ]; then
  echo "The .NET SDK on PATH is $(dotnet --version); this project needs 10 or later." >&2
  exit 1
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
