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
# Built again only when a source has changed since the last build that play made.
stamp="out/.$rid.played-build"
if [ ! -x "out/$rid/Sizzle" ] || [ ! -e "$stamp" ] || [ -n "$(find src assets tools/publish.sh tools/desktop tools/macos \
    Directory.Build.props Directory.Packages.props global.json \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]; then
  if [ -x "out/$rid/Sizzle" ]; then
    echo "Building Sizzle again with the latest changes…" >&2
  else
    echo "Building Sizzle for this machine, about half a minute the first time…" >&2
  fi
  log=$(mktemp)
  touch "$stamp.new" # before the build, so that a change made while it runs is seen next time
  if ! tools/publish.sh --no-archive "$rid" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "play: the build failed (above)" >&2
    exit 1
  fi
  rm -f "$log"
  mv "$stamp.new" "$stamp"
fi
exec "out/$rid/Sizzle" "$@"
