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
. bench/scripts/showcase-lobby.sh

# run NAME [ALSA config or ""] [shell arguments...]: prints "NAME PERCENT"
run() {
  local name=$1 alsa=$2
  shift 2
  if [ -n "$alsa" ]; then export ALSA_CONFIG_PATH=$alsa; else unset ALSA_CONFIG_PATH; fi
  lobby_start "$name" "$runner" "$@" || return 1
  sleep 3 # the first frames after the lobby appears still draw
  local before after
  before=$(awk '{ print $14 + $15 }' "/proc/$lobby_pid/stat")
  sleep "$measure"
  after=$(awk '{ print $14 + $15 }' "/proc/$lobby_pid/stat")
  lobby_stop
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
