#!/usr/bin/env bash
# The shell's CPU use while its window shows the showcase's idle screen under a virtual display:
# starts ./run.sh in a window, lets the boot finish, then reads the process's CPU time from /proc
# over a stretch of idle seconds. Prints the share of one core.
# Usage: bench/scripts/idle-window-cpu.sh [settle seconds, default 12] [measured seconds, default 10]
set -euo pipefail
cd "$(dirname "$0")/../.."
settle=${1:-12}
measure=${2:-10}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
./run.sh --help >/dev/null 2>&1 || true # builds when needed, before anything is timed
xvfb-run -a -s '-screen 0 1280x1024x24' dotnet samples/showcase/runner/bin/Release/net10.0/Showcase.Runner.dll \
  --data "$data" --update-server.port 0 --game-server.port 0 >"$data/log" 2>&1 &
runner=$!
sleep "$settle"
pid=$(pgrep -n -f "Showcase.Runner.dll --data $data" || true)
if [ -z "$pid" ]; then
  echo "the shell did not start; its log:" >&2
  cat "$data/log" >&2
  exit 1
fi
ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
before=$(ticks)
sleep "$measure"
after=$(ticks)
kill "$pid" 2>/dev/null || true
for _ in 1 2 3 4 5; do kill -0 "$pid" 2>/dev/null || break; sleep 1; done
kill -9 "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
awk -v t=$((after - before)) -v hz="$hz" -v s="$measure" 'BEGIN { printf "idle window: %.1f %% of one core over %d s\n", 100 * t / hz / s, s }'
