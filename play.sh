#!/usr/bin/env bash
# Builds the fast (published) game for this machine and plays it in a window; extra arguments go to the game
# (e.g. --help). The build is the one tools/publish.sh makes, in out/linux-<arch>/.
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "play: no published build for $(uname -m); try: dotnet run -c Release --project src/Sizzle.Desktop" >&2; exit 1 ;;
esac
tools/publish.sh "$rid" >/dev/null
exec "out/$rid/Sizzle.Desktop" "$@"
