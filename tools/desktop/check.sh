#!/usr/bin/env bash
# Checks the Linux desktop files: Debian's validators pass the desktop entry (as shipped and as install.sh
# writes it) and the AppStream metadata (whose page is the game's store address; a warning while the store's
# addresses are placeholders), and install.sh puts the entry, metadata and every menu icon in place
# and takes them away again, with the game's setting and art cache only when told to. Runs install.sh on a
# stand-in for a published folder in a throw-away home. A validator that is not installed is skipped with a
# note (tests/setup.sh installs both); the translated menu texts match assets/lang (tools/desktop/translations.py). test.sh runs this.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
fail() { echo "desktop check: $*" >&2; failures=$((failures + 1)); }

# A folder laid out like out/linux-x64, in a path with a space.
folder="$work/My Games/Sizzle"
mkdir -p "$folder"
printf '#!/bin/sh\nexit 0\n' > "$folder/Sizzle"
chmod +x "$folder/Sizzle"
cp tools/desktop/org.sizzle.game.desktop "$folder/org.sizzle.game.desktop.in"
cp tools/desktop/install.sh "$folder/"
tools/desktop/metainfo.sh 1.0.0 2026-01-01 "$folder/org.sizzle.game.metainfo.xml"
# The store's addresses are placeholders until the game has its real store page: said, not failed.
for name in SizzleStoreUrl SizzleStorePageUrl; do
  tools/desktop/store-address.sh "$name" >/dev/null || fail "$name in Directory.Build.props is unusable"
done
if grep -Eq '<SizzleStore(Page)?Url>https?://([^/<]*\.)?example\.(org|com)[/<]' Directory.Build.props; then
  echo "desktop check: warning: a store address in Directory.Build.props is still a placeholder under example.org or example.com"
fi
dotnet build tools/IconRender -c Release -nologo -v quiet >/dev/null
icons=()
for size in 48 64 128 256; do
  mkdir -p "$folder/icons/${size}x${size}"
  icons+=("$folder/icons/${size}x${size}/org.sizzle.game.png" "$size")
done
dotnet tools/IconRender/bin/Release/net10.0/IconRender.dll assets/icon/sizzle.svg "${icons[@]}"
mkdir -p "$folder/icons/scalable"
cp assets/icon/sizzle.svg "$folder/icons/scalable/org.sizzle.game.svg"

export HOME="$work/home"
unset XDG_DATA_HOME XDG_CACHE_HOME
data="$HOME/.local/share"
mkdir -p "$data/sizzle" "$HOME/.cache/sizzle/atlas" "$data/applications"
echo '{"IsRated":1}' > "$data/sizzle/settings.json"
touch "$HOME/.cache/sizzle/atlas/title.atlas" "$data/applications/someone-else.desktop"

"$folder/install.sh" >/dev/null
installed="$data/applications/org.sizzle.game.desktop"
[ -f "$installed" ] || fail "install.sh wrote no menu entry"
grep -qx "Exec=\"$folder/Sizzle\"" "$installed" || fail "the menu entry does not start $folder/Sizzle"
[ -f "$data/metainfo/org.sizzle.game.metainfo.xml" ] || fail "install.sh installed no AppStream metadata"
for size in 48 64 128 256; do
  icon="$data/icons/hicolor/${size}x${size}/apps/org.sizzle.game.png"
  [ -f "$icon" ] || { fail "no ${size}x${size} menu icon"; continue; }
  # The PNG's own width, from its header.
  width=$(od -An -tu1 -j16 -N4 "$icon" | awk '{print $1 * 16777216 + $2 * 65536 + $3 * 256 + $4}')
  [ "$width" = "$size" ] || fail "the ${size}x${size} icon is $width pixels wide"
done
[ -f "$data/icons/hicolor/scalable/apps/org.sizzle.game.svg" ] || fail "no scalable menu icon"

# The translated menu texts are what the translation files say.
python3 tools/desktop/translations.py --check || fail "the desktop entry or the metadata lags the translations"
if command -v desktop-file-validate >/dev/null 2>&1; then
  for entry in tools/desktop/org.sizzle.game.desktop "$installed"; do
    # Errors fail; hints (of which there should be none) are shown too.
    out=$(desktop-file-validate "$entry" 2>&1) || fail "desktop-file-validate refuses $entry: $out"
    [ -z "$out" ] || fail "desktop-file-validate on $entry: $out"
  done
else
  echo "desktop check: skipped desktop-file-validate (not installed: desktop-file-utils)"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  out=$(appstreamcli validate --pedantic --strict --no-net "$folder/org.sizzle.game.metainfo.xml" 2>&1) \
    || fail "appstreamcli refuses the metadata: $out"
else
  echo "desktop check: skipped appstreamcli validate (not installed: appstream)"
fi

# Without a terminal and without --yes, removing keeps the setting and the cache and says how to remove them.
out=$("$folder/install.sh" --remove </dev/null)
[ ! -e "$installed" ] || fail "--remove left the menu entry"
[ -z "$(find "$data/icons" "$data/metainfo" -name 'org.sizzle.game*' 2>/dev/null)" ] || fail "--remove left icons or metadata"
[ -f "$data/sizzle/settings.json" ] && [ -d "$HOME/.cache/sizzle" ] || fail "--remove without --yes removed the setting or the cache"
grep -q -- "--remove --yes" <<<"$out" || fail "--remove without a terminal does not say how to remove the setting and cache"
"$folder/install.sh" >/dev/null
"$folder/install.sh" --remove --yes >/dev/null
[ ! -e "$data/sizzle" ] && [ ! -e "$HOME/.cache/sizzle" ] || fail "--remove --yes kept the setting or the cache"
[ -f "$data/applications/someone-else.desktop" ] || fail "--remove touched another program's menu entry"
[ -x "$folder/Sizzle" ] || fail "--remove touched the game's folder"
if "$folder/install.sh" --yes >/dev/null 2>&1; then fail "--yes without --remove was accepted"; fi

[ "$failures" -eq 0 ] || exit 1
echo "desktop check: passed"
