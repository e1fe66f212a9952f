#!/usr/bin/env bash
# Plays Sizzle in a window (extra arguments go to the game, e.g. --help).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
dotnet run -c Release --project src/Sizzle.Desktop -- "$@"
