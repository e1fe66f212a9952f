#!/usr/bin/env bash
# Memory over wall-clock time in a window: the published game is played at random, as a child plays it, for
# MINUTES minutes: random taps and drags anywhere in the view with random pauses, through both courses and
# every scene (a scene is loaded at random every 15-45 s of play, besides the loads the taps cause), with sound
# through a silent device. Every 10 minutes of play it prints the resident memory, the managed heap and the
# scene loads so far. Needs a display (starts Xvfb if there is none).
# usage: bench/soak-timed.sh MINUTES [PROGRAM]   (PROGRAM: a published Sizzle.Desktop; default: publish one)
#        SOAK_SEED=N picks another random play (default 1).
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:?usage: bench/soak-timed.sh MINUTES [PROGRAM]}
sizzle=${2:-}
if [ -z "$sizzle" ]; then
  tools/publish.sh --no-archive linux-x64 >/dev/null
  sizzle=out/linux-x64/Sizzle.Desktop
fi
source bench/display.sh
work=$(mktemp -d)
trap '[ -z "${game:-}" ] || kill "$game" 2>/dev/null || true; rm -rf "$work"; [ -z "${xvfb:-}" ] || kill "$xvfb" 2>/dev/null || true; [ -z "${number_file:-}" ] || rm -f "$number_file"' EXIT

# The script: blocks of play, each opened by a scene load, with a dump at every 10 minutes of waits. Pointer
# points are world points inside the camera's 9.62 x 5.41 view.
awk -v seconds="$((minutes * 60))" -v seed="${SOAK_SEED:-1}" -v out="$work/soak.jsonl" '
function pt() { return sprintf("%.2f %.2f", rand() * 9.4 - 4.7, rand() * 5.2 - 2.6) }
function pause(s) {
  printf "wait %.2f\n", s
  played += s
  while (played >= nextdump) { printf "dump %s\n", out; nextdump += 600 }
}
BEGIN {
  srand(seed)
  nextdump = 600
  printf "dump %s\n", out
  while (played < seconds) {
    # Scene 6 (the skewers) has three phases and 1 (the dish choice) leads into both courses: weigh them up.
    split("0 1 1 2 3 4 5 5 6 6 6", scenes, " ")
    printf "scene %d\n", scenes[int(rand() * 11) + 1]
    pause(1 + rand() * 2)
    block = 15 + rand() * 30
    for (t = 0; t < block; ) {
      r = rand()
      if (r < 0.6) {
        printf "down %s\nup\n", pt()
      } else {
        printf "down %s\n", pt()
        moves = 3 + int(rand() * 20)
        for (m = 0; m < moves; m++) printf "move %s\n", pt()
        printf "up\n"
      }
      s = rand() < 0.8 ? rand() * 1.5 : 1.5 + rand() * 4
      pause(s)
      t += s
    }
  }
}' > "$work/soak.txt"

# Every scene once first, so that the soak starts with the art cache warm, as a player's second start would.
printf 'scene %s\nwait 0.5\n' 0 1 2 3 4 5 6 > "$work/warm.txt"
XDG_CACHE_HOME="$work/cache" ALSOFT_DRIVERS=null "$sizzle" --script "$work/warm.txt" --data-dir "$work" --no-ads >/dev/null 2>&1

: > "$work/soak.jsonl"
echo "minutes  resident MiB  managed MiB  scene loads  UTC (play minutes: game time)"
XDG_CACHE_HOME="$work/cache" ALSOFT_DRIVERS=null "$sizzle" --script "$work/soak.txt" --data-dir "$work" --no-ads \
  --dump-events new >"$work/game.log" 2>&1 &
game=$!
# Reads each dump line as it is written (the first is taken as play starts) until the game has ended.
tail -n +1 -F --pid="$game" "$work/soak.jsonl" 2>/dev/null | jq --unbuffered -r '
  [(.time / 60 | floor), (.perf.residentBytes / 1048576), (.perf.managedBytes / 1048576), ([.events[] | select(.kind == "scene")] | length)]
  | @tsv' | {
    loads=0
    while IFS=$'\t' read -r minute resident managed new; do
      loads=$((loads + new))
      printf '%7d  %12.1f  %11.1f  %11d  %s\n' "$minute" "$resident" "$managed" "$loads" "$(date -u +%H:%M)"
    done
  } &
reader=$!
status=0
wait "$game" || status=$?
wait "$reader" || true
echo "game exit $status at $(date -u +%H:%M) UTC; last lines of its log:"
tail -n 3 "$work/game.log"
