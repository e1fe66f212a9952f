#!/usr/bin/env bash
# Installs what the tests need beside what playing needs (../setup.sh): an X server for the window tests (and
# the X test extension's client library, through which they click), the PulseAudio client library for the sound
# tests, GNU time for the start-up benchmark, zip
# for the release archives, and Debian's validators for the desktop entry and the AppStream metadata. Packages
# named as arguments are checked too (CI names Wine).
set -euo pipefail
cd "$(dirname "$0")/.."
exec ./setup.sh xvfb libxtst6 libpulse0 time zip desktop-file-utils appstream "$@"
