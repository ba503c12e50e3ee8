#!/usr/bin/env bash
# The showcase's CPU use at its idle lobby, three ways side by side: in a window under a virtual
# display with ALSA's null device (a sound device without a clock, what ./test.sh sets), in a window
# with the machine's own sound setup (no device at all on a machine without sound), and headless.
# Each run waits for the lobby, lets it settle, then reads the process's CPU time from /proc over a
# stretch of idle seconds. Prints each as a share of one core and as a ratio to headless.
# Usage: bench/scripts/idle-window-cpu.sh [measured seconds, default 20]
set -euo pipefail
cd "$(dirname "$0")/../.."
measure=${1:-20}
./run.sh --help >/dev/null 2>&1 || true # builds when needed, before anything is timed
runner=samples/showcase/runner/bin/Release/net10.0/Showcase.Runner.dll
hz=$(getconf CLK_TCK)

# run NAME [ALSA config or ""] [shell arguments...]: prints "NAME PERCENT"
run() {
  local name=$1 alsa=$2
  shift 2
  local data
  data=$(mktemp -d)
  if [ -n "$alsa" ]; then export ALSA_CONFIG_PATH=$alsa; else unset ALSA_CONFIG_PATH; fi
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
  sleep 3 # the first frames after the lobby appears still draw
  local before after
  before=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  sleep "$measure"
  after=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  kill "$pid" 2>/dev/null || true
  wait "$wrapper" 2>/dev/null || true
  rm -rf "$data"
  awk -v n="$name" -v t=$((after - before)) -v hz="$hz" -v s="$measure" 'BEGIN { printf "%s %.2f\n", n, 100 * t / hz / s }'
}

results=$(mktemp)
trap 'rm -f "$results"' EXIT
run "window-null-device" "$PWD/tests/alsa-null.conf" >>"$results" &
run "window-own-sound" "" >>"$results" &
run "headless" "" --headless >>"$results" &
wait
awk '{ share[$1] = $2 } END {
  h = share["headless"]
  printf "idle lobby over %d s, share of one core (ratio to headless):\n", '"$measure"'
  printf "  window, null sound device: %6.2f %%  (%.1fx)\n", share["window-null-device"], share["window-null-device"] / h
  printf "  window, own sound setup:   %6.2f %%  (%.1fx)\n", share["window-own-sound"], share["window-own-sound"] / h
  printf "  headless:                  %6.2f %%\n", h
}' "$results"
