#!/usr/bin/env bash
# Builds the game as self-contained folders, one per platform, in out/<platform>/: precompiled, the framework
# trimmed, the art and sounds beside the program, the icon rendered from its SVG, and for Linux a desktop
# entry and AppStream metadata. With no arguments: linux-x64, win-x64 and osx-arm64.
set -euo pipefail
cd "$(dirname "$0")/.."
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)
for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "publish: unknown platform '$rid'" >&2; exit 2 ;;
  esac
  dest="out/$rid"
  dotnet publish src/Sizzle.Desktop -c Release -r "$rid" -o "$dest" -nologo -v quiet
  echo "$dest"
done
