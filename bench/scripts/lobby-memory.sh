#!/usr/bin/env bash
# The showcase's resident memory at its idle lobby, in a window under a virtual display (ALSA's null
# device, as ./test.sh sets) and headless, side by side: each run waits for the lobby, lets it settle
# and reads the process's resident set from /proc. Prints each, and the window's as a ratio to headless.
# Usage: bench/scripts/lobby-memory.sh [runs, default 2]   RUNNER_DIR=OUT measures another build of the runner.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-2}
./run.sh --help >/dev/null 2>&1 || true # builds when needed
runner=${RUNNER_DIR:-samples/showcase/runner/bin/Release/net10.0}/Showcase.Runner.dll
export ALSA_CONFIG_PATH=$PWD/tests/alsa-null.conf

# run NAME [shell arguments...]: prints "NAME RSS_KB"
run() {
  local name=$1 data
  shift
  data=$(mktemp -d)
  xvfb-run -a -s '-screen 0 1280x1024x24' dotnet "$runner" --data "$data" --update-server.port 0 \
    --game-server.port 0 "$@" >"$data/log" 2>&1 &
  local wrapper=$!
  for _ in $(seq 240); do grep -q "Lobby: " "$data/log" 2>/dev/null && break; sleep 0.5; done
  local pid
  pid=$(pgrep -n -f "Showcase.Runner.dll --data $data" || true)
  if [ -z "$pid" ] || ! grep -q "Lobby: " "$data/log"; then
    echo "$name: the showcase did not reach its lobby; its log:" >&2
    cat "$data/log" >&2
    kill "$wrapper" 2>/dev/null || true
    return 1
  fi
  sleep 5 # the first frames after the lobby appears still draw
  echo "$name $(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status")"
  kill "$pid" 2>/dev/null || true
  wait "$wrapper" 2>/dev/null || true
  rm -rf "$data"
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
  printf "idle lobby, resident set (mean of %d runs):\n  window:   %6.1f MB  (%.2fx headless)\n  headless: %6.1f MB\n", n["window"], w, w / h, h
}' "$results"
