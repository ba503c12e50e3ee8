#!/usr/bin/env bash
# Builds the solution and runs every test. Without a display, the tests run under a virtual one.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/prerequisites.sh
export ALSA_CONFIG_PATH="$PWD/tests/alsa-null.conf"
dotnet build Shell.slnx -c Release -warnaserror --nologo -v quiet
# -noreset: a bare X server resets when its last client leaves, and refuses the windows that
# connect meanwhile; tests open and close windows all the time.
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s '-screen 0 1280x1024x24 -noreset' dotnet test Shell.slnx -c Release --no-build --nologo "$@"
fi
exec dotnet test Shell.slnx -c Release --no-build --nologo "$@"
