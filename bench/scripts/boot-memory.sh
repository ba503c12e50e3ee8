#!/usr/bin/env bash
# The shell's resident memory over content of many small bundles, as whole processes: the resident
# set, once the game has started, of a first start that downloads BUNDLES bundles of SIZE bytes and
# of a later start that finds them all in the bundle cache, against a start with nothing new and
# the peak of a bare HttpClient loop fetching the same files (the baseline); each the median of
# three runs. Prints each, the shell's peaks too, and what the shell keeps per bundle.
# Usage: bench/scripts/boot-memory.sh [BUNDLES, default 10000] [SIZE, default 4096]
# SHELL_DLL=OUT/Shell.dll measures another build of the shell.
set -euo pipefail
cd "$(dirname "$0")/../.."
bundles=${1:-10000}
size=${2:-4096}
runs=3
work=$(mktemp -d)
servers=()
trap 'for s in "${servers[@]}"; do kill "$s" 2>/dev/null || true; done; rm -rf "$work"' EXIT

./run.sh --help >/dev/null 2>&1 || true # builds the shell when needed
for project in tools/content-builder/ContentBuilder.csproj tools/update-server/UpdateServer.csproj bench/RawFetch/RawFetch.csproj; do
  dotnet build "$project" -c Release --nologo -v quiet >/dev/null
done
shell=${SHELL_DLL:-src/shell/bin/Release/net10.0/Shell.dll}
builder=tools/content-builder/bin/Release/net10.0/content-builder.dll
showcase=samples/showcase/runner/bin/Release/net10.0/Showcase/content

mkdir -p "$work/source"
cp -r "$showcase"/. "$work/source/"
for ((i = 0; i < bundles; i++)); do
  folder=$(printf '%s/source/b%05d_p' "$work" "$i")
  mkdir -p "$folder"
  head -c $((size * 3 / 4)) /dev/urandom | base64 -w 0 | head -c "$size" >"$folder/data.txt"
done
key="$work/key.pem"
dotnet "$builder" keygen --key "$key" >/dev/null
dotnet "$builder" build --source "$showcase" --output "$work/shipped" --manifest-version 1 --key "$key" --compression none >/dev/null
dotnet "$builder" build --source "$work/source" --output "$work/server/1.0.0/Android" --manifest-version 2 --key "$key" --compression none >/dev/null
mkdir -p "$work/same/1.0.0"
cp -r "$work/shipped" "$work/same/1.0.0/Android"
public_key=$(dotnet "$builder" public-key --key "$key")
serve() { # root, port
  dotnet tools/update-server/bin/Release/net10.0/update-server.dll --root "$1" --port "$2" >"$work/server-$2.log" 2>&1 &
  servers+=($!)
  for _ in $(seq 1 100); do curl -sf -o /dev/null "http://127.0.0.1:$2/download/orbweald/1.0.0/Android/UpdateManifest.txt" && break; sleep 0.1; done
}
port=$((20000 + RANDOM % 20000))
serve "$work/server" "$port"
serve "$work/same" "$((port + 1))"

# resident LABEL DATA PORT: the shell's resident set a second after the game has started (it
# runs on until stopped) and its peak, in kB, the medians of $runs runs, in after[LABEL] and peaks[LABEL]
declare -A after peaks
median() { printf '%s\n' "$@" | sort -n | sed -n 2p; }
resident() {
  local label=$1 data=$2 boot_port=$3 rss=() hwm=()
  for ((r = 0; r < runs; r++)); do
    rm -rf "$work/fresh" "$work/nothing"
    dotnet "$shell" --headless --embedded-servers false --update-server.port "$boot_port" \
      --content "$work/shipped" --manifest-public-key "$public_key" --data "$data" >"$work/last.log" 2>&1 &
    local pid=$!
    for _ in $(seq 1200); do grep -q "Boot summary" "$work/last.log" && break; sleep 0.1; done
    grep -q "Boot summary" "$work/last.log" || { echo "$label: the game did not start; its log:" >&2; tail -20 "$work/last.log" >&2; exit 1; }
    sleep 1
    rss+=("$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status")")
    hwm+=("$(awk '/^VmHWM/ { print $2 }' "/proc/$pid/status")")
    kill "$pid"
    wait "$pid" || true
  done
  after[$label]=$(median "${rss[@]}")
  peaks[$label]=$(median "${hwm[@]}")
  printf '%-16s %7.1f MB after the boot, %7.1f MB peak (runs: %s kB)\n' "$label" "$(echo "${after[$label]} / 1024" | bc -l)" \
    "$(echo "${peaks[$label]} / 1024" | bc -l)" "${rss[*]}"
}
grep -o '"b[0-9]*_p"' "$work/server/1.0.0/Android/UpdateManifest.txt" | tr -d '"' | sort -u |
  awk -v base="http://127.0.0.1:$port/download/orbweald/1.0.0/Android/AssetBundles/" '{ print base $1 }' >"$work/urls.txt"

# fills the cache
dotnet "$shell" --headless --quit-after-handover --embedded-servers false --update-server.port "$port" \
  --content "$work/shipped" --manifest-public-key "$public_key" --data "$work/cached" >/dev/null 2>&1
echo "$bundles bundles of $size bytes:"
resident "nothing new" "$work/nothing" "$((port + 1))"
resident "download" "$work/fresh" "$port"
resident "cache pass" "$work/cached" "$port"
loop=()
for ((r = 0; r < runs; r++)); do
  /usr/bin/time -f %M -o "$work/peak" dotnet bench/RawFetch/bin/Release/net10.0/raw-fetch.dll "$work/urls.txt" 4 >/dev/null
  loop+=("$(cat "$work/peak")")
done
loop_peak=$(median "${loop[@]}")
printf '%-16s %7.1f MB peak (runs: %s kB)\n' "HttpClient loop" "$(echo "$loop_peak / 1024" | bc -l)" "${loop[*]}"
for label in "download" "cache pass"; do
  echo "${after[$label]} ${peaks[$label]} ${after[nothing new]} $loop_peak" | awk -v l="$label" -v n="$bundles" \
    '{ printf "%-16s after the boot %5.2fx the HttpClient loop'"'"'s peak, %.2f kB a bundle above nothing new; peak %5.2fx\n", l, $1 / $4, ($1 - $3) / n, $2 / $4 }'
done
