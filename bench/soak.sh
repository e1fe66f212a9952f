#!/usr/bin/env bash
# Memory over many scene loads in a window: the published game plays rounds of the chicken meal (served,
# bitten, drunk from) and every other scene, with sound through a silent device, and prints its resident
# memory, managed heap and collections every 50 loads. Needs a display (starts Xvfb if there is none).
set -euo pipefail
cd "$(dirname "$0")/.."
loads=${1:-400}
tools/publish.sh linux-x64 >/dev/null
sizzle=out/linux-x64/Sizzle
source tools/xvfb.sh
work=$(mktemp -d)
meal='set leg true
scene 5
wait 2.5
tap fries_button
wait 0.8
tap fries1_button
tap fries_button
wait 0.8
tap drinks_button
wait 0.8
tap drink2_button
tap drinks_button
wait 0.8
tap salad_button
wait 0.8
tap salad_button
wait 0.8
tap close_button
tap next_button
wait 2.1
tap chickenpiece
tap chickenpiece
tap chickenpiece
tap fries1
tap fries1
tap drink2
tap drink2
wait 1'
n=0
{
  while [ "$n" -lt "$loads" ]; do
    for piece in meal 0 1 2 3 4 6; do
      [ "$n" -lt "$loads" ] || break
      if [ "$piece" = meal ]; then echo "$meal"; else printf 'scene %s\nwait 2\n' "$piece"; fi
      n=$((n + 1))
      [ $((n % 50)) -ne 0 ] || echo "dump $work/soak.jsonl"
    done
  done
} > "$work/soak.txt"
# Every scene once first, so that the soak starts with the art cache warm, as a player's second start would.
printf 'scene %s\nwait 0.5\n' 0 1 2 3 4 5 6 > "$work/warm.txt"
XDG_CACHE_HOME="$work/cache" ALSOFT_DRIVERS=null "$sizzle" --script "$work/warm.txt" --data-dir "$work" --no-ads >/dev/null 2>&1
XDG_CACHE_HOME="$work/cache" ALSOFT_DRIVERS=null "$sizzle" --script "$work/soak.txt" --data-dir "$work" --no-ads --dump-events new >/dev/null 2>&1
echo "loads  resident MiB  managed MiB  collections"
i=0
while read -r line; do
  i=$((i + 50))
  # The perf object is the dump line's last one.
  perf=${line##*\"perf\":}
  num() { echo "$perf" | sed -n "s/.*\"$1\":\([0-9]*\).*/\1/p"; }
  awk -v l="$i" -v r="$(num residentBytes)" -v m="$(num managedBytes)" -v c="$(num collections)" \
    'BEGIN { printf "%5d  %12.1f  %11.1f  %11d\n", l, r / 1048576, m / 1048576, c }'
done < "$work/soak.jsonl"
rm -rf "$work"
