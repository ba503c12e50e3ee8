#!/usr/bin/env bash
# The showcase's resident memory at its idle lobby, in a window under a virtual display (ALSA's null
# device, as ./test.sh sets) and headless, side by side: each run waits for the lobby, lets it settle
# and reads the process's resident set from /proc. Prints each, and the window's as a ratio to headless.
# Usage: bench/scripts/lobby-memory.sh [runs, default 2] [seconds at the lobby, default 5]
# RUNNER_DIR=OUT measures another build of the runner; a longer stay shows what idling adds.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-2}
settle=${2:-5}
./run.sh --help >/dev/null 2>&1 || true # builds when needed
runner=${RUNNER_DIR:-samples/showcase/runner/bin/Release/net10.0}/Showcase.Runner.dll
export ALSA_CONFIG_PATH=$PWD/tests/alsa-null.conf
. bench/scripts/showcase-lobby.sh

# run NAME [shell arguments...]: prints "NAME RSS_KB"
run() {
  local name=$1
  shift
  lobby_start "$name" "$runner" "$@" || return 1
  sleep "$settle" # the first frames after the lobby appears still draw
  echo "$name $(awk '/^VmRSS/ { print $2 }' "/proc/$lobby_pid/status")"
  lobby_stop
}

results=$(mktemp)
trap 'rm -f "$results"' EXIT
for ((r = 0; r < runs; r++)); do
  run window >>"$results" &
  run headless --headless >>"$results" &
  wait
done
awk '{ sum[$1] += $2; n[$1]++ } END {
  w = sum["window"] / n["window"] / 1024; h = sum["headless"] / n["headless"] / 1024
  printf "idle lobby after '"$settle"' s, resident set (mean of %d runs):\n  window:   %6.1f MB  (%.2fx headless)\n  headless: %6.1f MB\n", n["window"], w, w / h, h
}' "$results"
