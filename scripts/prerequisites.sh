#!/usr/bin/env bash
# Installs what the build and tests need from the system, when it is missing.
set -euo pipefail
missing=()
need() { dpkg -s "$1" >/dev/null 2>&1 || missing+=("$1"); }
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is missing: install it from https://dot.net and try again." >&2; exit 1; }
if command -v dpkg >/dev/null; then
  # The window tests draw under a virtual display with Mesa's software GL and click with xdotool; text needs fonts with Latin and Chinese letters.
  for package in xvfb xauth xdotool libgl1-mesa-dri fontconfig fonts-dejavu-core; do need "$package"; done
  # The content-delivery tests serve published content from a plain static server.
  need nginx
  # The delivery tests put real caching edges in front of it.
  need varnish
  need trafficserver
  if ! dpkg -s fonts-noto-cjk >/dev/null 2>&1 && ! dpkg -s fonts-wqy-microhei >/dev/null 2>&1 && ! dpkg -s fonts-wqy-zenhei >/dev/null 2>&1; then
    missing+=(fonts-wqy-microhei)
  fi
fi
if ((${#missing[@]})); then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing system packages: ${missing[*]}. Install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi
