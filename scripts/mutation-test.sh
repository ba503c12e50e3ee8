#!/usr/bin/env bash
# Plants faults (mutants) in one assembly, one at a time, and runs that assembly's tests against
# each, to find rules no test guards. Slow: run it by hand, one assembly at a time; neither
# ./test.sh nor CI runs it. Results go to artifacts/mutation/<tests>/.
#
#   scripts/mutation-test.sh tests/Engine.Tweening.Tests
#   scripts/mutation-test.sh tests/Engine.Bundles.Tests '**/Cache/*.cs' '**/Signing/*.cs'
#
# The assembly is the test project's name without ".Tests" (MyScripts.Tests mutates MyScripts).
# Globs, when given, limit the files mutated. MUTATION_CONCURRENCY (default 2) bounds the test
# runs at once, for a shared machine.
set -euo pipefail
cd "$(dirname "$0")/.."
tests=${1:?"give a test project folder, such as tests/Engine.Tweening.Tests"}
shift
name=$(basename "$tests")
dotnet tool restore >/dev/null
mutate=()
for glob in "$@"; do
  mutate+=(--mutate "$glob")
done
output="$PWD/artifacts/mutation/$name"
cd "$tests"
exec dotnet stryker --project "${name%.Tests}.csproj" --configuration Release \
  --concurrency "${MUTATION_CONCURRENCY:-2}" --reporter cleartext --reporter json --reporter html \
  --output "$output" "${mutate[@]}"
