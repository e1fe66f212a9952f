#!/usr/bin/env bash
# The longest frame of each scene's first visit, in several system languages, each run on a new install's empty
# cache folder: the whole course (tools/desktop/whole-course.txt) in a 1280×720 window, with the privacy panel
# and the grown-up check opened on the title, and a dump after every wait, whose perf.slowestFrameMs is the
# slowest frame since the dump before (the script's own work between frames is not counted).
#   bench/first-visits.sh [ROUNDS] [LOCALE...]   (default: 1 round of en_US de_DE ar_EG ja_JP, .UTF-8)
#   SIZZLE_DIR=FOLDER  the game's build to measure (default out/<rid>; publish it first with tools/publish.sh)
# The languages take turns within each round. Prints, per language and stretch, the slowest frame over the
# rounds (ms).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=1
locales=()
for a in "$@"; do
  case "$a" in
    ''|*[!0-9]*) locales+=("$a") ;;
    *) rounds=$a ;;
  esac
done
[ ${#locales[@]} -gt 0 ] || locales=(en_US.UTF-8 de_DE.UTF-8 ar_EG.UTF-8 ja_JP.UTF-8)
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
sizzle=${SIZZLE_DIR:-out/$rid}/Sizzle
[ -x "$sizzle" ] || { echo "first-visits: $sizzle is missing (tools/publish.sh $rid)" >&2; exit 2; }
work=$(mktemp -d)
cleanup() {
  xvfb_stop
  rm -rf "$work"
}
xvfb_stop() { :; }
trap cleanup EXIT
source tools/xvfb.sh
trap cleanup EXIT
export ALSOFT_DRIVERS=null

# A dump after every wait (the course's own closing dump is one of them); the panels are stretches of their own.
awk '
  /^dump DUMP$/ { next }
  { print }
  /^wait / { n++; print "dump DUMP" }
  /^wait / && n == 1 {
    print "tap privacy"; print "wait 0.5"; print "dump DUMP"
    print "tap privacy_close"; print "tap rate_button"; print "wait 0.5"; print "dump DUMP"
    print "tap check_cancel"; print "wait 0.3"; print "dump DUMP"
  }
' tools/desktop/whole-course.txt > "$work/course.txt"

echo "first-visits: $rid, DISPLAY $DISPLAY, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for locale in "${locales[@]}"; do
    run=$work/$r-$locale
    mkdir -p "$run"
    sed "s#DUMP#$run/dump.jsonl#" "$work/course.txt" > "$run/script.txt"
    env LANG="$locale" LANGUAGE= LC_ALL= LC_MESSAGES= XDG_CACHE_HOME="$run/cache" \
      "$sizzle" --script "$run/script.txt" --data-dir "$run/data" --window 1280x720 2>"$run/stderr.txt" >/dev/null ||
      { echo "first-visits: $locale failed:" >&2; tail -n 5 "$run/stderr.txt" >&2; exit 1; }
    echo "  round $r $locale: language $(grep -o '"language":"[^"]*"' "$run/dump.jsonl" | sort -u | cut -d'"' -f4 | paste -sd ,), load $(cut -d' ' -f1 /proc/loadavg)"
  done
done

# One line per stretch: the scene it ends in, then the slowest frame of each language (the maximum over rounds).
for locale in "${locales[@]}"; do
  for r in $(seq "$rounds"); do
    grep -o '"scene":[0-9]*\|"slowestFrameMs":[0-9.null]*' "$work/$r-$locale/dump.jsonl" | paste - - |
      awk -v l="$locale" '{ split($1, s, ":"); split($2, f, ":"); print l, NR, s[2], f[2] }'
  done
done | awk '
  { key = $2; scene[key] = $3; if (!(($1, key) in v) || $4 > v[$1, key]) v[$1, key] = $4
    if (!($1 in seen)) { seen[$1] = 1; order[++nl] = $1 } if (key > n) n = key }
  END {
    printf "%-8s %-6s", "stretch", "scene"; for (i = 1; i <= nl; i++) printf " %12s", order[i]; printf "\n"
    for (k = 1; k <= n; k++) {
      printf "%-8d %-6s", k, scene[k]; for (i = 1; i <= nl; i++) printf " %12s", v[order[i], k]; printf "\n"
    }
  }'
