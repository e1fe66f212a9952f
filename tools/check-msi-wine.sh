#!/usr/bin/env bash
# Installs the Windows installer (default out/Sizzle-<version>-win-x64.msi) under Wine as a user without
# administrator rights, in a fresh prefix: the game lands in %LOCALAPPDATA%\Programs\Sizzle, with a Start-menu
# shortcut and an entry in the installed apps, and reports its version. A package of the next version (made
# from the published folder, default out/win-x64) installed over it replaces it and keeps the art cache and the
# setting; uninstalling then takes the program with every folder, the shortcut, the entry and the art cache
# away and keeps the setting. Needs wine (Debian's wine64) and wixl.
# usage: tools/check-msi-wine.sh [MSI [FOLDER]]
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Sizzle.Desktop/Sizzle.Desktop.csproj)
msi=${1:-out/Sizzle-$version-win-x64.msi}
folder=${2:-out/win-x64}
command -v wine >/dev/null || { echo "check-msi-wine: wine is not installed (apt-get install wine64)" >&2; exit 1; }
[ -f "$msi" ] || { echo "check-msi-wine: $msi is missing (tools/publish.sh win-x64 makes it)" >&2; exit 1; }
[ -f "$folder/Sizzle.exe" ] || { echo "check-msi-wine: $folder is no published Windows folder (tools/publish.sh win-x64 makes it)" >&2; exit 1; }
work=$(mktemp -d)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
trap 'wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
fail() { echo "check-msi-wine: $1" >&2; exit 1; }
wineboot -i >/dev/null 2>&1 || fail "the Wine prefix could not be made"
cp "$msi" "$work/sizzle.msi"
next=${version%.*}.$(( ${version##*.} + 1 ))
tools/windows/msi.sh "$folder" "$next" "$work/next.msi"
local_app=$(wine cmd /c 'echo %LOCALAPPDATA%' 2>/dev/null | tr -d '\r')
app_data=$(wine cmd /c 'echo %APPDATA%' 2>/dev/null | tr -d '\r')
unix() { winepath -u "$1" 2>/dev/null; }
programs=$(unix "$local_app\\Programs\\Sizzle")
cache=$(unix "$local_app\\Sizzle")
setting=$(unix "$app_data\\Sizzle")
menu=$(unix "$app_data\\Microsoft\\Windows\\Start Menu\\Programs")
# The installed apps' entries: a per-user package writes its own under HKCU, Wine keeps them under HKLM.
entries() { for hive in HKCU HKLM; do wine reg query "$hive\Software\Microsoft\Windows\CurrentVersion\Uninstall" /s 2>/dev/null; done | tr -d '\r'; }
listed() { entries | grep -q 'DisplayName.*Sizzle'; }

# Installed quietly as the user (a per-user package asks for no elevation).
wine msiexec /i "$(winepath -w "$work/sizzle.msi")" /qn || fail "msiexec /i failed"
[ -f "$programs/Sizzle.exe" ] || fail "no Sizzle.exe in $local_app\\Programs\\Sizzle"
[ -f "$menu/Sizzle.lnk" ] || fail "no Start-menu shortcut Sizzle.lnk"
listed || fail "no entry in the installed apps"
out=$(cd "$programs" && wine cmd /c "Sizzle.exe --version" 2>/dev/null | tr -d '\r')
[ "$out" = "Sizzle $version" ] || fail "the installed game printed '$out', not 'Sizzle $version'"
echo "check-msi-wine: installed, with its shortcut and entry; it reports $out"

# What the game keeps while played: a setting and a cache.
mkdir -p "$cache/atlas" "$setting"
echo x > "$cache/atlas/title.atlas"
echo '{"IsRated":1}' > "$setting/settings.json"

# The next version over this one: one entry, the newer one's; the cache and the setting are still there.
wine msiexec /i "$(winepath -w "$work/next.msi")" /qn || fail "msiexec /i of version $next over $version failed"
[ -f "$programs/Sizzle.exe" ] || fail "the upgrade to $next left no Sizzle.exe"
[ -f "$menu/Sizzle.lnk" ] || fail "the upgrade to $next left no Start-menu shortcut"
[ "$(entries | grep -c 'DisplayName.*Sizzle')" = 1 ] || fail "after the upgrade to $next the installed apps list Sizzle $(entries | grep -c 'DisplayName.*Sizzle') times"
entries | grep -q "DisplayVersion.*$next" || fail "after the upgrade the installed apps do not list version $next"
[ -f "$cache/atlas/title.atlas" ] || fail "the upgrade removed the art cache"
[ -f "$setting/settings.json" ] || fail "the upgrade removed the setting"
echo "check-msi-wine: version $next replaces $version and keeps the art cache and the setting"

wine msiexec /x "$(winepath -w "$work/next.msi")" /qn || fail "msiexec /x failed"
[ ! -e "$programs" ] || fail "uninstalling left $local_app\\Programs\\Sizzle: $(ls "$programs" | head -n 3)"
[ ! -e "$menu/Sizzle.lnk" ] || fail "uninstalling left the Start-menu shortcut"
! listed || fail "uninstalling left the installed-apps entry"
[ ! -e "$cache" ] || fail "uninstalling left the art cache"
[ -f "$setting/settings.json" ] || fail "uninstalling removed the setting"
echo "check-msi-wine: $msi installs and uninstalls cleanly under Wine without administrator rights"
