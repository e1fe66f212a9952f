#!/usr/bin/env bash
# Runs every test: engine, game, art pipeline, sound tool, automation and the window and sound tests
# (those start their own Xvfb display), then the checks of the Linux desktop files.
set -euo pipefail
cd "$(dirname "$0")"
tests/setup.sh
dotnet test Sizzle.slnx -c Release "$@"
tools/desktop/check.sh
