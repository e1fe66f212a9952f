#!/usr/bin/env bash
# Checks a published Linux folder (default out/linux-x64): it reports its version, plays the whole chicken
# course and into the skewers headless, exit 0 with no error line, and the desktop files are in place.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/scenes.sh
dir=${1:-out/linux-x64}
for f in Sizzle README.txt sizzle.png org.sizzle.game.desktop.in org.sizzle.game.metainfo.xml install.sh assets/sprites assets/sounds assets/atlas; do
  [ -e "$dir/$f" ] || { echo "check-published: $dir/$f is missing" >&2; exit 1; }
done
"$dir/Sizzle" --version
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sed "s|^dump DUMP$|dump $work/dump.jsonl|" tools/desktop/whole-course.txt > "$work/script.txt"
status=0
"$dir/Sizzle" --headless --script "$work/script.txt" --data-dir "$work/data" 2>"$work/err.txt" || status=$?
if [ "$status" -ne 0 ] || grep -q '^\[error\]' "$work/err.txt"; then
  echo "check-published: the whole course failed (exit $status)" >&2
  cat "$work/err.txt" >&2
  exit 1
fi
wanted=$(scene_route "${whole_course[@]}" | paste -sd ' ')
scenes=$(scenes_visited "$work/dump.jsonl" | paste -sd ' ')
[ "$scenes" = "$wanted" ] || { echo "check-published: scenes visited: $scenes (wanted $wanted: ${whole_course[*]})" >&2; exit 1; }
echo "check-published: $dir plays the whole course"
