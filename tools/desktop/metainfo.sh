#!/usr/bin/env bash
# Fills in the AppStream metadata's template: tools/desktop/metainfo.sh VERSION DATE OUT.xml. The game's page is
# the store address the game's own build takes (SizzleStoreUrl in Directory.Build.props), so the two cannot
# disagree. tools/publish.sh and tools/desktop/check.sh call it.
set -euo pipefail
[ $# -eq 3 ] || { echo "usage: tools/desktop/metainfo.sh VERSION DATE OUT.xml" >&2; exit 2; }
root=$(cd "$(dirname "$0")/../.." && pwd)
url=$("$root/tools/desktop/store-address.sh" SizzleStoreUrl)
sed -e "s/@VERSION@/$1/" -e "s/@DATE@/$2/" -e "s|@STORE_URL@|$url|" "$root/tools/desktop/org.sizzle.game.metainfo.xml" > "$3"
