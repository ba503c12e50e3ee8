#!/usr/bin/env bash
# Builds the solution and runs every test. Without a display, the tests run under a virtual one.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prerequisites.sh
export ALSA_CONFIG_PATH="$PWD/tests/alsa-null.conf"
dotnet build Shell.slnx -c Release -warnaserror --nologo -v quiet
# Formatting is checked after the build, whose restore it reuses.
if ! dotnet format Shell.slnx --verify-no-changes --no-restore -v quiet; then
  echo "Some files are not formatted as the solution's settings say: run 'dotnet format Shell.slnx' and commit the result." >&2
  exit 1
fi
# -noreset: a bare X server resets when its last client leaves, and refuses the windows that
# connect meanwhile; tests open and close windows all the time.
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s '-screen 0 1280x1024x24 -noreset' dotnet test Shell.slnx -c Release --no-build --nologo "$@"
fi
exec dotnet test Shell.slnx -c Release --no-build --nologo "$@"
