#!/usr/bin/env bash
# Adds Sizzle to this user's application menu, playing from the folder this script is in.
# Run it again after moving the folder; ./install.sh --remove takes the menu entry away.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/org.sizzle.game.desktop"
icon="$data/icons/hicolor/256x256/apps/org.sizzle.game.png"
meta="$data/metainfo/org.sizzle.game.metainfo.xml"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon" "$meta"
  echo "Sizzle is no longer in the application menu (the folder $here is left as it is)."
  exit 0
fi
# The folder's path goes into the menu entry's command line: refuse characters that entry files would read as
# quoting or field codes rather than escaping them by hand.
case "$here" in
  *[\"\`\$\\%]*|*$'\n'*) echo "install: move the folder to a path without \" \` \$ \\ % or line breaks first" >&2; exit 1 ;;
esac
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")" "$(dirname "$meta")"
cp "$here/sizzle.png" "$icon"
cp "$here/org.sizzle.game.metainfo.xml" "$meta"
sed -e "s|^Exec=.*|Exec=\"$here/Sizzle.Desktop\"|" -e "s|^TryExec=.*|TryExec=$here/Sizzle.Desktop|" \
  "$here/org.sizzle.game.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Sizzle is in the application menu now (it plays from $here)."
