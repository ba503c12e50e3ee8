#!/usr/bin/env bash
# Builds the solution and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prerequisites.sh
dotnet build Shell.slnx -c Release -warnaserror --nologo -v quiet
dotnet test Shell.slnx -c Release --no-build --nologo "$@"
