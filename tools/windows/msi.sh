#!/usr/bin/env bash
# Makes the Windows installer from a published Windows folder: tools/windows/msi.sh FOLDER VERSION OUT.msi
# (tools/publish.sh calls it). Needs wixl (Debian's wixl package) and python3. The package's dates, and the
# times of the files inside, are SOURCE_DATE_EPOCH (default: the commit's time), so that one commit makes the
# same bytes from any clone.
set -euo pipefail
[ $# -eq 3 ] || { echo "usage: tools/windows/msi.sh FOLDER VERSION OUT.msi" >&2; exit 2; }
folder=$1 version=$2 out=$3
here=$(cd "$(dirname "$0")" && pwd)
command -v wixl >/dev/null || { echo "msi: wixl is not installed (apt-get install wixl)" >&2; exit 1; }
[ -f "$folder/Sizzle.exe" ] || { echo "msi: $folder/Sizzle.exe is missing" >&2; exit 1; }
case "$version" in *[!0-9.]*|"") echo "msi: '$version' is not a Windows version (digits and dots)" >&2; exit 2 ;; esac
# A GUID made from a name, so the same version gets the same codes from any clone.
guid() {
  local h
  h=$(printf '%s' "org.sizzle.game/$1" | sha1sum | cut -c1-32)
  printf '{%s-%s-5%s-%s-%s}' "${h:0:8}" "${h:8:4}" "${h:13:3}" "${h:16:4}" "${h:20:12}" | tr a-f A-F
}
epoch=${SOURCE_DATE_EPOCH:-$(git -C "$here" log -1 --format=%ct 2>/dev/null || date +%s)}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# A copy of the game's files with the commit's time (the cabinet keeps each file's time).
cp -r "$folder" "$work/game"
find "$work/game" -exec env TZ=UTC touch -h -d "@$epoch" {} +
# The game's files, in name order, under the install folder.
(cd "$work" && find game -type f | LC_ALL=C sort) \
  | wixl-heat --prefix "game/" --directory-ref INSTALLDIR --component-group GameFiles --var var.Folder --win64 > "$work/heat.wxs"
# Fixed component codes, and each folder removed on uninstall.
python3 "$here/heat-tidy.py" "$work/heat.wxs" "$work/files.wxs"
# wixl takes sources relative to where it runs: the folder, the icon and the descriptions side by side.
cp "$here/Sizzle.wxs" "$work/"
cp "$here/../../src/Sizzle.Desktop/sizzle.ico" "$work/"
(cd "$work" && wixl -a x64 -o out.msi \
  -D Folder=game -D Win64=yes -D Version="$version" -D ProductCode="$(guid "product/$version")" -D PackageCode="$(guid "package/$version")" \
  -D Icon=sizzle.ico Sizzle.wxs files.wxs)
python3 "$here/stamp.py" "$work/out.msi" "$epoch" "$(guid "package/$version")"
mv "$work/out.msi" "$out"
