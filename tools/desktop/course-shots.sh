#!/usr/bin/env bash
# Plays the whole course (tools/desktop/whole-course.txt) in a window with a screenshot after every wait and a dump at
# the end, so that two builds can be compared picture for picture and dump for dump:
#   tools/desktop/course-shots.sh OUTDIR [PROGRAM]   (PROGRAM: default the Release build of src/Sizzle.Desktop)
# Compare two captures with tools/desktop/course-compare.sh A B. Needs a display (DISPLAY set).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:?usage: course-shots.sh OUTDIR [PROGRAM]}
program=${2:-src/Sizzle.Desktop/bin/Release/net10.0/Sizzle}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
awk -v out="$out" '
  /^dump DUMP$/ { print "dump " out "/dump.jsonl"; next }
  { print }
  /^wait / { n++; printf "shot %s/shot-%02d.png\n", out, n }
' tools/desktop/whole-course.txt > "$work/script.txt"
XDG_CACHE_HOME="$work/cache" "$program" --script "$work/script.txt" --data-dir "$work/data" --window 1280x720 2>"$out/stderr.txt"
echo "course-shots: $(ls "$out"/shot-*.png | wc -l) screenshots in $out"
