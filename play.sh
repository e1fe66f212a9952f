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
if [ -x "out/$rid/Sizzle.Desktop" ]; then
  echo "Checking Sizzle is up to date…" >&2
else
  echo "Building Sizzle for this machine, about half a minute the first time…" >&2
fi
log=$(mktemp)
if ! tools/publish.sh --no-archive "$rid" >"$log" 2>&1; then
  cat "$log" >&2
  rm -f "$log"
  echo "play: the build failed (above)" >&2
  exit 1
fi
rm -f "$log"
exec "out/$rid/Sizzle.Desktop" "$@"
