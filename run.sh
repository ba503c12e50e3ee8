#!/usr/bin/env bash
# Builds and starts the shell; arguments pass through to it.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/shell/Shell.csproj -c Release -- "$@"
