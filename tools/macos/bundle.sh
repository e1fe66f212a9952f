#!/usr/bin/env bash
# Makes Sizzle.app from a published macOS folder: tools/macos/bundle.sh PUBLISHED APP VERSION ICNS
# The program and its libraries go to Contents/MacOS, the assets folder (art, sounds, font) and the icon to
# Contents/Resources, and Info.plist is filled in with the version. PUBLISHED is emptied and removed.
# The program keeps the ad-hoc signature the SDK gave it when publishing; nothing else is signed.
set -euo pipefail
[ $# -eq 4 ] || { echo "usage: tools/macos/bundle.sh PUBLISHED APP VERSION ICNS" >&2; exit 2; }
published=$1 app=$2 version=$3 icns=$4
here=$(cd "$(dirname "$0")" && pwd)
[ -x "$published/Sizzle" ] || { echo "bundle: $published/Sizzle is not a published program" >&2; exit 1; }
[ -d "$published/assets" ] || { echo "bundle: $published has no assets folder" >&2; exit 1; }
case "$version" in
  *[!0-9A-Za-z.+-]*|"") echo "bundle: '$version' is not a version" >&2; exit 2 ;;
esac
rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
mv "$published/assets" "$app/Contents/Resources/assets"
cp "$icns" "$app/Contents/Resources/sizzle.icns"
# The window icon's PNG is for systems without bundles; here the bundle's icon is the program's.
rm -f "$published/sizzle.png"
find "$published" -mindepth 1 -maxdepth 1 -exec mv -t "$app/Contents/MacOS/" {} +
rmdir "$published"
sed "s/@VERSION@/$version/g" "$here/Info.plist" > "$app/Contents/Info.plist"
printf 'APPL????' > "$app/Contents/PkgInfo"
