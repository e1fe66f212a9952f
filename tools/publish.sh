#!/usr/bin/env bash
# Builds the game as self-contained folders, one per platform, in out/<platform>/: precompiled (ReadyToRun),
# the framework trimmed (the game's own assemblies kept whole), the art, sounds and font beside the program,
# the sheets built from the art for the default window (assets/atlas: a new install reads them instead of
# building them before its first frame), the icon rendered from assets/icon/sizzle.svg, the licence and the third-party notices. The Linux folders
# also get a desktop entry, AppStream metadata, menu icons and install.sh, which adds the game to the user's
# application menu; the macOS folders hold Sizzle.app. Then one archive per platform in out/:
# Sizzle-<version>-<platform>.tar.gz for Linux, .zip for Windows and macOS, and for Windows also the installer
# Sizzle-<version>-<platform>.msi (tools/windows/msi.sh, with Debian's wixl). Every folder has the parents'
# read-me (README.txt) at its top.
# usage: tools/publish.sh [--no-archive] [PLATFORM...]   (default: linux-x64 win-x64 osx-arm64 osx-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
archive=true
if [ "${1:-}" = "--no-archive" ]; then
  archive=false
  shift
fi
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-x64|osx-arm64) ;;
    *) echo "publish: unknown platform '$rid'" >&2; exit 2 ;;
  esac
done
if $archive && ! command -v zip >/dev/null 2>&1; then
  for rid in "${platforms[@]}"; do
    case "$rid" in win-*|osx-*) echo "publish: the Windows and macOS archives need zip (tests/setup.sh installs it)" >&2; exit 1 ;; esac
  done
fi

# Every build maps the clone's own path out of what it makes (the tools build the art and engine libraries that
# the published game then takes as they are), so that any clone of a commit publishes the same bytes.
deterministic=-p:ContinuousIntegrationBuild=true
dotnet build tools/IconRender -c Release -nologo -v quiet "$deterministic" >/dev/null
render=tools/IconRender/bin/Release/net10.0/IconRender.dll
dotnet build tools/SheetPrebuild -c Release -nologo -v quiet "$deterministic" >/dev/null
prebuild=tools/SheetPrebuild/bin/Release/net10.0/SheetPrebuild.dll
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Sizzle.Desktop/Sizzle.Desktop.csproj)
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
date=$(date -u -d "@$stamp" +%Y-%m-%d)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

# The licence, our notices, and the notices that the runtime and the native Skia/HarfBuzz packages carry for
# the components inside them (named by the versions the folder's deps.json lists).
notices() {
  local folder=$1 deps=$2
  cp LICENSE "$folder/LICENSE.txt"
  cp THIRD-PARTY-NOTICES "$folder/THIRD-PARTY-NOTICES.txt"
  mkdir -p "$folder/notices"
  local runtime skia
  runtime=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/"]*/[^"]*"' "$deps" | head -n 1 | tr -d '"' | sed 's/^runtimepack\.//')
  skia=$(grep -o '"SkiaSharp\.NativeAssets\.[^/"]*/[^"]*"' "$deps" | head -n 1 | tr -d '"')
  [ -n "$runtime" ] && [ -n "$skia" ] || { echo "publish: $deps names no runtime pack or Skia native package" >&2; exit 1; }
  cp "$packages/${runtime,,}/THIRD-PARTY-NOTICES.TXT" "$folder/notices/dotnet-runtime.txt"
  cp "$packages/${skia,,}/THIRD-PARTY-NOTICES.txt" "$folder/notices/skia-harfbuzz.txt"
}

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
for rid in "${platforms[@]}"; do
  dest="out/$rid"
  rm -rf "$dest" "$dest.publish"
  case "$rid" in osx-*) published="$dest.publish" ;; *) published="$dest" ;; esac
  # ContinuousIntegrationBuild: source paths recorded as /_/, so any clone of a commit builds the same bytes.
  dotnet publish src/Sizzle.Desktop -c Release -r "$rid" -o "$published" -nologo -v quiet "$deterministic"
  rm -f "$published"/*.pdb
  dotnet "$prebuild" "$published/assets" "$published/assets/atlas"
  # The window's own icon: desktops show it at most about 128 px (the menus take theirs from the icon theme).
  dotnet "$render" assets/icon/sizzle.svg "$published/sizzle.png" 128
  case "$rid" in
    linux-*)
      # The menu entry's template is install.sh's to fill in: not a .desktop file a double click would try to open.
      cp tools/desktop/org.sizzle.game.desktop "$dest/org.sizzle.game.desktop.in"
      cp tools/desktop/install.sh "$dest/"
      tools/desktop/metainfo.sh "$version" "$date" "$dest/org.sizzle.game.metainfo.xml"
      sizes=()
      for size in 48 64 128 256; do
        mkdir -p "$dest/icons/${size}x${size}"
        sizes+=("$dest/icons/${size}x${size}/org.sizzle.game.png" "$size")
      done
      dotnet "$render" assets/icon/sizzle.svg "${sizes[@]}"
      mkdir -p "$dest/icons/scalable"
      cp assets/icon/sizzle.svg "$dest/icons/scalable/org.sizzle.game.svg"
      notices "$dest" "$dest/Sizzle.deps.json"
      ;;
    win-*)
      notices "$dest" "$dest/Sizzle.deps.json"
      ;;
    osx-*)
      dotnet "$render" assets/icon/sizzle.svg "$stage/sizzle.icns" 1024
      tools/macos/bundle.sh "$published" "$dest/Sizzle.app" "$version" "$stage/sizzle.icns"
      notices "$dest" "$dest/Sizzle.app/Contents/MacOS/Sizzle.deps.json"
      # A copy inside the bundle too, for the app dragged on its own to Applications.
      cp -r "$dest/LICENSE.txt" "$dest/THIRD-PARTY-NOTICES.txt" "$dest/notices" "$dest/Sizzle.app/Contents/Resources/"
      ;;
  esac
  # The parents' read-me, at the top of the folder.
  sed "s/@VERSION@/$version/g" tools/README-parents.txt > "$dest/README.txt"
  echo "$dest"
  # The Windows installer (per user, no administrator rights), of the whole folder read-me included:
  # out/Sizzle-<version>-<platform>.msi.
  if $archive && [[ $rid == win-* ]]; then
    SOURCE_DATE_EPOCH=$stamp tools/windows/msi.sh "$dest" "$version" "out/Sizzle-$version-$rid.msi"
    echo "out/Sizzle-$version-$rid.msi"
  fi

  if $archive; then
    # The archive holds one folder named like itself, so unpacking it makes no mess.
    name="Sizzle-$version-$rid"
    rm -rf "${stage:?}/$name" "out/$name.tar.gz" "out/$name.zip"
    cp -al "$dest" "$stage/$name" 2>/dev/null || cp -a "$dest" "$stage/$name"
    case "$rid" in
      linux-*)
        tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -czf "out/$name.tar.gz" "$name"
        echo "out/$name.tar.gz"
        ;;
      *)
        # Every entry in name order, with the commit's time (in UTC: zip keeps local times) and plain modes.
        chmod -R u+rwX,go+rX,go-w "$stage/$name"
        find "$stage/$name" -exec env TZ=UTC touch -h -d "@$stamp" {} +
        (cd "$stage" && find "$name" | LC_ALL=C sort | TZ=UTC zip -q -X -@ "$OLDPWD/out/$name.zip")
        echo "out/$name.zip"
        ;;
    esac
    rm -rf "${stage:?}/$name"
    # Every archive carries the licence and the notices.
    case "$rid" in
      linux-*) listing=$(tar -tzf "out/$name.tar.gz") ;;
      *) listing=$(unzip -Z1 "out/$name.zip") ;;
    esac
    for f in README.txt LICENSE.txt THIRD-PARTY-NOTICES.txt notices/dotnet-runtime.txt notices/skia-harfbuzz.txt; do
      grep -qx "$name/$f" <<<"$listing" || { echo "publish: out/$name has no $f" >&2; exit 1; }
    done
  fi
done
