#!/usr/bin/env bash
# Lays out assets/policy/privacy-policy.txt on the pages of the in-game policy panel
# (assets/sprites/policy/page1.svg, page2.svg, …), measuring each line in the game's font. Run it after
# changing the text and commit the pages with it.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/PolicyPages -c Release -- assets/policy/privacy-policy.txt assets/fonts/Comfortaa-Bold.ttf assets/sprites/policy
