#!/usr/bin/env bash
# Installs what the build and tests need from the system, when it is missing.
set -euo pipefail
missing=()
need() { dpkg -s "$1" >/dev/null 2>&1 || missing+=("$1"); }
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is missing: install it from https://dot.net and try again." >&2; exit 1; }
if ((${#missing[@]})); then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing system packages: ${missing[*]}. Install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi
