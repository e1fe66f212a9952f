#!/usr/bin/env bash
# Checks what playing Sizzle needs beside the .NET 10 SDK: Mesa's OpenGL drivers, the sound library and the
# desktop's link opener (any desktop has them). Packages named as arguments are checked too (tests/setup.sh names
# the test tools). Run as root (as CI does), it installs what is missing with apt-get; run as anyone else, it
# says in one line what is missing and how to install it, and stops. Nothing is fetched when all is there.
set -euo pipefail
packages=(libgl1-mesa-dri libglx-mesa0 xdg-utils "$@")
installed() { dpkg-query -W -f='${Status}\n' "$@" 2>/dev/null | grep -q "install ok installed"; }
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    installed "$p" || missing+=("$p")
  done
  # The sound library's package has two names (libasound2, or libasound2t64 since Debian 13); apt-get takes the
  # first for either.
  installed libasound2 || installed libasound2t64 || missing+=(libasound2)
fi
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]} (with apt-get)…" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
  else
    as="sudo "
    command -v sudo >/dev/null 2>&1 || as="as root: "
    echo "setup: Sizzle needs ${missing[*]}; install with: ${as}apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: Sizzle needs the .NET 10 SDK (dotnet) on PATH" >&2
  exit 1
fi
