#!/usr/bin/env bash
# Builds the game as self-contained folders, one per platform, in out/<platform>/: precompiled (ReadyToRun),
# the framework trimmed (the game's own assemblies kept whole), the art, sounds and font beside the program,
# the sheets built from the art for the default window (assets/atlas: a new install reads them instead of
# building them before its first frame), and the icon rendered from assets/icon/sizzle.svg. The Linux folders also get a desktop entry, AppStream
# metadata and install.sh, which adds the game to the user's application menu.
# With no arguments: linux-x64, win-x64 and osx-arm64; otherwise the platforms named.
set -euo pipefail
cd "$(dirname "$0")/.."
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)
for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-x64|osx-arm64) ;;
    *) echo "publish: unknown platform '$rid'" >&2; exit 2 ;;
  esac
done

dotnet build tools/IconRender -c Release -nologo -v quiet >/dev/null
render=tools/IconRender/bin/Release/net10.0/IconRender.dll
dotnet build tools/SheetPrebuild -c Release -nologo -v quiet >/dev/null
prebuild=tools/SheetPrebuild/bin/Release/net10.0/SheetPrebuild.dll
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Sizzle.Desktop/Sizzle.Desktop.csproj)
date=$(date -u -d "@$(git log -1 --format=%ct 2>/dev/null || date +%s)" +%Y-%m-%d)

for rid in "${platforms[@]}"; do
  dest="out/$rid"
  rm -rf "$dest"
  dotnet publish src/Sizzle.Desktop -c Release -r "$rid" -o "$dest" -nologo -v quiet
  rm -f "$dest"/*.pdb
  dotnet "$prebuild" "$dest/assets" "$dest/assets/atlas"
  dotnet "$render" assets/icon/sizzle.svg "$dest/sizzle.png" 256
  case "$rid" in
    linux-*)
      cp tools/desktop/org.sizzle.game.desktop tools/desktop/install.sh "$dest/"
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" tools/desktop/org.sizzle.game.metainfo.xml > "$dest/org.sizzle.game.metainfo.xml"
      ;;
  esac
  echo "$dest"
done
