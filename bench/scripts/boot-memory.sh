#!/usr/bin/env bash
# The shell's resident memory over content of many small bundles, as whole processes: the peak
# resident set of a first start that downloads BUNDLES bundles of SIZE bytes, of a later start that
# finds them all in the bundle cache, and of a bare HttpClient loop fetching the same files (the
# baseline), each the median of three runs. Prints each peak and, for the shell's starts, what
# it keeps per bundle above a start over the shipped content alone.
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

# peak LABEL COMMAND...: the median peak resident set (kB) of $runs runs, in peaks[LABEL]
declare -A peaks
peak() {
  local label=$1 all=()
  shift
  for ((r = 0; r < runs; r++)); do
    "$@" >"$work/last.log" 2>&1 ||
      { echo "$label failed; its log:" >&2; tail -20 "$work/last.log" >&2; exit 1; }
    all+=("$(cat "$work/peak")")
  done
  peaks[$label]=$(printf '%s\n' "${all[@]}" | sort -n | sed -n 2p)
  printf '%-16s %7.1f MB peak (runs: %s kB)\n' "$label" "$(echo "${peaks[$label]} / 1024" | bc -l)" "${all[*]}"
}
timed() { /usr/bin/time -f %M -o "$work/peak" "$@"; }
boot() { # data folder, port
  rm -rf "$work/fresh" "$work/nothing"
  timed dotnet "$shell" --headless --quit-after-handover --embedded-servers false --update-server.port "$2" \
    --content "$work/shipped" --manifest-public-key "$public_key" --data "$1"
}
grep -o '"b[0-9]*_p"' "$work/server/1.0.0/Android/UpdateManifest.txt" | tr -d '"' | sort -u |
  awk -v base="http://127.0.0.1:$port/download/orbweald/1.0.0/Android/AssetBundles/" '{ print base $1 }' >"$work/urls.txt"

boot "$work/cached" "$port" >/dev/null 2>&1 # fills the cache
echo "$bundles bundles of $size bytes:"
peak "nothing new" boot "$work/nothing" "$((port + 1))"
peak "download" boot "$work/fresh" "$port"
peak "cache pass" boot "$work/cached" "$port"
peak "HttpClient loop" timed dotnet bench/RawFetch/bin/Release/net10.0/raw-fetch.dll "$work/urls.txt" 4
for label in "download" "cache pass"; do
  echo "${peaks[$label]} ${peaks[nothing new]} ${peaks[HttpClient loop]}" | awk -v l="$label" -v n="$bundles" \
    '{ printf "%-16s %5.2fx the HttpClient loop, %.2f kB a bundle above nothing new\n", l, $1 / $3, ($1 - $2) / n }'
done
