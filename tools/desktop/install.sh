#!/usr/bin/env bash
# Adds Sizzle to this user's application menu, playing from the folder this script is in.
# Run it again after moving the folder.
#   ./install.sh --remove         takes the menu entry away, then asks whether to remove the game's setting
#                                 and art cache too
#   ./install.sh --remove --yes   the same, removing the setting and the art cache without asking
# Deleting the folder removes the game itself.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)

# The XDG folders, as the game reads them: a value that is unset, empty or not absolute is ignored.
xdg() { case "${1:-}" in /*) printf '%s' "$1" ;; *) printf '%s' "$2" ;; esac; }
data=$(xdg "${XDG_DATA_HOME:-}" "$HOME/.local/share")
cache=$(xdg "${XDG_CACHE_HOME:-}" "$HOME/.cache")
entry="$data/applications/org.sizzle.game.desktop"
meta="$data/metainfo/org.sizzle.game.metainfo.xml"
icons="$data/icons/hicolor"
sizes=(48x48 64x64 128x128 256x256)

remove=false yes=false
for arg in "$@"; do
  case "$arg" in
    --remove) remove=true ;;
    --yes|-y) yes=true ;;
    *) echo "usage: ./install.sh [--remove [--yes]]" >&2; exit 2 ;;
  esac
done
$remove || ! $yes || { echo "install: --yes goes with --remove" >&2; exit 2; }

if $remove; then
  rm -f "$entry" "$meta" "$icons/scalable/apps/org.sizzle.game.svg"
  for size in "${sizes[@]}"; do
    rm -f "$icons/$size/apps/org.sizzle.game.png"
  done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  echo "Sizzle is no longer in the application menu (the folder $here is left as it is)."
  kept=()
  for folder in "$data/sizzle" "$cache/sizzle"; do
    [ -e "$folder" ] && kept+=("$folder")
  done
  if [ ${#kept[@]} -gt 0 ]; then
    if ! $yes; then
      if [ -t 0 ]; then
        read -r -p "Also remove the game's setting and art cache (${kept[*]})? [y/N] " answer || answer=""
        case "$answer" in [yY]*) yes=true ;; esac
      else
        echo "The game's setting and art cache are kept in ${kept[*]}; ./install.sh --remove --yes removes them too."
      fi
    fi
    if $yes; then
      rm -rf -- "${kept[@]}"
      echo "Removed ${kept[*]}."
    fi
  fi
  exit 0
fi

# The folder's path goes into the menu entry's command line: refuse characters that entry files would read as
# quoting or field codes rather than escaping them by hand.
case "$here" in
  *[\"\`\$\\%]*|*$'\n'*) echo "install: move the folder to a path without \" \` \$ \\ % or line breaks first" >&2; exit 1 ;;
esac
mkdir -p "$(dirname "$entry")" "$(dirname "$meta")" "$icons/scalable/apps"
for size in "${sizes[@]}"; do
  mkdir -p "$icons/$size/apps"
  cp "$here/icons/$size/org.sizzle.game.png" "$icons/$size/apps/org.sizzle.game.png"
done
cp "$here/icons/scalable/org.sizzle.game.svg" "$icons/scalable/apps/org.sizzle.game.svg"
touch "$icons" # tells icon caches that look at the folder's time to look again
cp "$here/org.sizzle.game.metainfo.xml" "$meta"
sed -e "s|^Exec=.*|Exec=\"$here/Sizzle\"|" -e "s|^TryExec=.*|TryExec=$here/Sizzle|" \
  "$here/org.sizzle.game.desktop.in" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Sizzle is in the application menu now (it plays from $here)."
