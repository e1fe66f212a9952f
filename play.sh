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
# Built again only when the sources differ from those of the last build that play made: their names, sizes and
# times, not the folders' (a build writes bin/ and obj/ into the project folders).
mkdir -p out
program=out/$rid/Sizzle
stamp="out/.$rid.played-build"
sources=$(find src assets tools/publish.sh tools/desktop tools/macos Directory.Build.props Directory.Packages.props global.json \
  \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | sha256sum)
if [ ! -x "$program" ] || [ "$(cat "$stamp" 2>/dev/null)" != "$sources" ]; then
  if [ -x "$program" ]; then
    echo "Building Sizzle again with the latest changes…" >&2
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
  # What was read before the build: a change made while it ran is seen next time.
  echo "$sources" > "$stamp"
fi
exec "$program" "$@"
