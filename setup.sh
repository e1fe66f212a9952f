#!/usr/bin/env bash
# Installs what playing Sizzle needs beside the .NET 10 SDK, when it is missing: Mesa's OpenGL drivers, the
# sound library and the desktop's link opener (any desktop has them). Packages named as arguments are
# installed too (tests/setup.sh names the test tools). Safe to run again: nothing is fetched when all is there.
set -euo pipefail
packages=(libgl1-mesa-dri libglx-mesa0 xdg-utils "$@")
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  # The sound library's package has two names (libasound2, or libasound2t64 since Debian 13).
  ldconfig -p 2>/dev/null | grep -q 'libasound\.so\.2 ' || missing+=(libasound2)
fi
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "Installing ${missing[*]} (with apt-get)…" >&2
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "Sizzle needs the .NET 10 SDK (dotnet) on PATH" >&2
  exit 1
fi
