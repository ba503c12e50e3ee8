#!/usr/bin/env bash
# Starts the shell with the showcase around it (its runner, which adds the embedded servers),
# building it first when a build input changed since the last build; arguments pass through to it.
set -euo pipefail
cd "$(dirname "$0")"
# The window needs what the tests need: a display's libraries and fonts.
./scripts/prerequisites.sh
out=samples/showcase/runner/bin/Release/net10.0
stamp=$out/.built-from-sources
# A build input newer than the stamp, or a folder whose entries changed (a file added or
# removed), means building again; bin and obj are outputs, not inputs.
changed() {
  [ ! -f "$stamp" ] || [ ! -f "$out/Showcase.Runner.dll" ] || [ -n "$(find src tools samples \
    Directory.Build.props Directory.Packages.props Shell.slnx \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
mkdir -p "$out"
if changed; then
  # Stamped with the time the build began, so an edit made during the build is built next time.
  touch "$stamp.next"
  dotnet build samples/showcase/runner -c Release --nologo -v quiet
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$out/Showcase.Runner.dll" "$@"
