#!/usr/bin/env bash
# Installs what Sizzle needs beside the .NET 10 SDK: an X server for headless window tests (and the X test
# extension's client library, through which the tests click), Mesa's OpenGL drivers, the desktop's link
# opener, and GNU time for the startup benchmark. Safe to run again.
set -euo pipefail
packages=(xvfb libxtst6 libgl1-mesa-dri libglx-mesa0 libpulse0 xdg-utils time)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "Sizzle needs the .NET 10 SDK (dotnet) on PATH" >&2
  exit 1
fi
