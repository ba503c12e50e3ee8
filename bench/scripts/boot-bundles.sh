#!/usr/bin/env bash
# Times real boots of the shell, as whole processes, over content of many small bundles: the
# showcase's content ships with the app, and the update server publishes it again with BUNDLES
# more bundles of SIZE bytes each. Each figure is five runs (after a warm-up), min/median/max:
#   download          a first start: local pass, then the remote pass downloads every new bundle
#   download, unpaced the same start at 1000 frames a second
#   nothing new       a first start against a server with the shipped content: the same start
#                     with nothing to download, what every first start costs
#   nothing new, window  the same start in a window (on a private Xvfb display, the tests'
#                     silent sound device), as a player starts it; and "window quit", from its
#                     quit line in the log to the end of the process
#   runner, later     the showcase runner (./run.sh) started again on its data folder, its
#                     embedded servers included
#   --help            the shell started only to print its usage: the runtime's own start, the
#                     baseline of the starts
#   cache pass        a later start: every bundle from the bundle cache
#   cache, unpaced    the same start at 1000 frames a second, near enough back to back
#   HttpClient loop   a bare HttpClient program fetching the same bundles, as many at once as the
#                     shell fetches, started as a process too: the download's baseline
#   HttpClient, store the same loop also storing each file as the bundle cache lays it out (a
#                     folder per bundle, a partial file moved into place): what writing them costs
#   curl              curl doing the same, for reference
# and the download boots as ratios of the HttpClient loop's median (and of the storing loop's),
# also with the shell's own start taken off (download less nothing new), and the cache passes as
# ratios of the unpaced cache pass's, and the starts as ratios of --help's.
# Usage: bench/scripts/boot-bundles.sh [BUNDLES, default 1000] [SIZE, default 4096] [AT_ONCE, default 4]
# SHELL_DLL=OUT/Shell.dll times another build of the shell, such as one published with -r linux-x64.
set -euo pipefail
cd "$(dirname "$0")/../.."
bundles=${1:-1000}
size=${2:-4096}
at_once=${3:-4}
runs=5
work=$(mktemp -d)
servers=()
stop_servers() {
  for server in "${servers[@]}"; do
    kill "$server" 2>/dev/null || continue
    for _ in 1 2 3 4 5; do kill -0 "$server" 2>/dev/null || break; sleep 1; done
    kill -9 "$server" 2>/dev/null || true
  done
}
trap 'stop_servers; rm -rf "$work"' EXIT
display=""
if command -v Xvfb >/dev/null; then
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$work/display" >/dev/null 2>&1 &
  servers+=($!)
  for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  display=:$(cat "$work/display")
fi

./run.sh --help >/dev/null 2>&1 || true # builds the shell when needed
dotnet build tools/content-builder/ContentBuilder.csproj -c Release --nologo -v quiet >/dev/null
dotnet build tools/update-server/UpdateServer.csproj -c Release --nologo -v quiet >/dev/null
dotnet build bench/RawFetch/RawFetch.csproj -c Release --nologo -v quiet >/dev/null
shell=${SHELL_DLL:-src/shell/bin/Release/net10.0/Shell.dll}
builder=tools/content-builder/bin/Release/net10.0/content-builder.dll
runner=samples/showcase/runner/bin/Release/net10.0/Showcase.Runner.dll
showcase=samples/showcase/runner/bin/Release/net10.0/Showcase/content

# Generation 1 ships; generation 2 adds the small bundles.
mkdir -p "$work/source"
cp -r "$showcase"/. "$work/source/"
for ((i = 0; i < bundles; i++)); do
  folder=$(printf '%s/source/b%05d_p' "$work" "$i")
  mkdir -p "$folder"
  head -c $((size * 3 / 4)) /dev/urandom | base64 -w 0 | head -c "$size" >"$folder/data.txt"
done
key="$work/key.pem"
if dotnet "$builder" --help 2>&1 | grep -q keygen; then
  dotnet "$builder" keygen --key "$key" >/dev/null
fi
stored=() # bundles of the given size, where the builder would pack them
{ dotnet "$builder" --help; dotnet "$builder" build --help; } 2>&1 | grep -q -- --compression && stored=(--compression none)
dotnet "$builder" build --source "$showcase" --output "$work/shipped" --manifest-version 1 --key "$key" "${stored[@]}" >/dev/null
dotnet "$builder" build --source "$work/source" --output "$work/server/1.0.0/Android" --manifest-version 2 --key "$key" "${stored[@]}" >/dev/null
public_key=$(dotnet "$builder" public-key --key "$key")

# The server of generation 2, and one of the shipped generation 1 (nothing new to download).
mkdir -p "$work/same/1.0.0"
cp -r "$work/shipped" "$work/same/1.0.0/Android"
# The servers' code is optimized as soon as it is busy, as a long-running server's is, so the
# shell's boots (timed first) do not meet a colder server than the HttpClient loop does.
serve() { # root, port
  DOTNET_TC_CallCountingDelayMs=0 dotnet tools/update-server/bin/Release/net10.0/update-server.dll --root "$1" --port "$2" >"$work/server-$2.log" 2>&1 &
  servers+=($!)
  for _ in $(seq 1 100); do curl -sf -o /dev/null "http://127.0.0.1:$2/download/orbweald/1.0.0/Android/UpdateManifest.txt" && break; sleep 0.1; done
}
port=$((20000 + RANDOM % 20000))
same_port=$((port + 1))
serve "$work/server" "$port"
serve "$work/same" "$same_port"

boot() { # data folder, then extra switches; the server's port in boot_port, and --headless unless view says otherwise
  local data=$1
  shift
  dotnet "$shell" "${view:---headless}" --quit-after-handover --embedded-servers false --update-server.port "${boot_port:-$port}" \
    --content "$work/shipped" --manifest-public-key "$public_key" --data "$data" "$@" >"$work/last.log" 2>&1 ||
    { echo "a boot failed; its log:" >&2; tail -20 "$work/last.log" >&2; exit 1; }
}

declare -A medians
clear_fresh() { rm -rf "$work/fresh" "$work/nothing" "$work/stored" && sync -f "$work"; }
# Prints min/median/max seconds of $runs timed runs of the command, after one untimed. Before
# each run, untimed, the data folders of fresh starts are removed and the removal written out:
# deleting a thousand bundles takes a tenth of a second or more, and is not the boot's.
measure() {
  local label=$1
  shift
  clear_fresh
  "$@"
  local times=()
  for ((r = 0; r < runs; r++)); do
    local start end
    clear_fresh
    start=$(date +%s.%N)
    "$@"
    end=$(date +%s.%N)
    times+=("$(echo "$end - $start" | bc)")
  done
  local sorted
  sorted=$(printf '%s\n' "${times[@]}" | sort -n)
  medians[$label]=$(echo "$sorted" | awk '{ t[NR] = $1 } END { print t[int((NR + 1) / 2)] }')
  echo "$sorted" | awk -v label="$label" '{ t[NR] = $1 } END { printf "%-20s min %6.3f s  median %6.3f s  max %6.3f s\n", label, t[1], t[int((NR + 1) / 2)], t[NR] }'
}

ratio() { # label, baseline label
  echo "${medians[$1]} ${medians[$2]}" | awk -v a="$1" -v b="$2" '{ printf "%-20s %5.2fx the %s median\n", a, $1 / $2, b }'
}

fresh_boot() { boot "$work/fresh" --update.downloads-at-once "$at_once" "$@"; }
cached_boot() { boot "$work/cached" "$@"; }
nothing_boot() { boot_port=$same_port boot "$work/nothing"; }
# Also notes the time from the quit line to the process's end in $work/quits.
window_boot() {
  view=--headless=false DISPLAY=$display ALSA_CONFIG_PATH=$PWD/tests/alsa-null.conf nothing_boot
  local end quit
  end=$(date +%s.%N)
  quit=$(grep -m1 'Quitting:' "$work/last.log" | cut -d' ' -f1)
  echo "$end - $(date -d "$quit" +%s.%N)" | bc >>"$work/quits"
}
help_start() { dotnet "$shell" --help >/dev/null; }
runner_boot() {
  dotnet "$runner" --headless --quit-after-handover --update-server.port 0 --game-server.port 0 --data "$work/runner" >"$work/last.log" 2>&1 ||
    { echo "a boot failed; its log:" >&2; tail -20 "$work/last.log" >&2; exit 1; }
}

manifest="$work/server/1.0.0/Android/UpdateManifest.txt"
grep -o '"b[0-9]*_p"' "$manifest" | tr -d '"' | sort -u |
  awk -v base="http://127.0.0.1:$port/download/orbweald/1.0.0/Android/AssetBundles/" '{ print base $1 }' >"$work/urls.txt"
awk '{ print "url = " $1; print "output = /dev/null" }' "$work/urls.txt" >"$work/urls.cfg"
httpclient_fetch() { dotnet bench/RawFetch/bin/Release/net10.0/raw-fetch.dll "$work/urls.txt" "$at_once" "$@" >/dev/null; }
curl_fetch() { curl -sf --no-progress-meter --parallel --parallel-max "$at_once" -K "$work/urls.cfg"; }

boot "$work/cached" # fills the cache for the cache passes
echo "$bundles bundles of $size bytes, $at_once downloads at once:"
measure "download" fresh_boot
measure "download, unpaced" fresh_boot --window.fps 1000
measure "nothing new" nothing_boot
if [ -n "$display" ]; then
  measure "nothing new, window" window_boot
  tail -n "$runs" "$work/quits" | sort -n |
    awk '{ t[NR] = $1 } END { printf "%-20s min %6.3f s  median %6.3f s  max %6.3f s\n", "window quit", t[1], t[int((NR + 1) / 2)], t[NR] }'
fi
measure "runner, later" runner_boot
measure "--help" help_start
measure "cache pass" cached_boot
measure "cache, unpaced" cached_boot --window.fps 1000
measure "HttpClient loop" httpclient_fetch
measure "HttpClient, store" httpclient_fetch "$work/stored"
measure "curl" curl_fetch
ratio "download" "HttpClient loop"
ratio "download, unpaced" "HttpClient loop"
ratio "download" "HttpClient, store"
echo "${medians[download]} ${medians[nothing new]} ${medians[HttpClient loop]}" |
  awk '{ printf "%-20s %5.2fx the HttpClient loop median (%.2f s: download less nothing new)\n", "download itself", ($1 - $2) / $3, $1 - $2 }'
ratio "cache pass" "cache, unpaced"
ratio "nothing new" "--help"
[ -n "$display" ] && ratio "nothing new, window" "--help"
ratio "runner, later" "--help"
