#!/usr/bin/env bash
# Every lightness goal in one go, the game beside the empty MonoGame window (bench/EmptyWindow, published the
# game's way) in the same run, and a table of goal, figure and whether it holds:
#   - the published folder and the archive, against the empty window's folder and an archive of it made the
#     way tools/publish.sh makes the game's (Linux: tar.gz);
#   - peak RSS over both courses (bench/phases.txt, ads off) against the empty window's over the same minutes, and
#     the growth from one course to the next: the chicken course (tools/desktop/whole-course.txt up to the way
#     home) played three times in one run, RSS on the title after each, the third against the second;
#   - the first frame at 1280×720, 1920×1080 and 3840×2160, warm, and at 1280×720 cold (bench/startup.sh);
#   - CPU, bytes a frame and the slowest frame of every resting phase at 1280×720 and 1920×1080 (bench/phases.sh);
#   - the slowest frame of every scene's first visit on a new install's empty cache (bench/first-visits.sh).
#   bench/lightness.sh [PAIRS]   (default 5 pairs for the start-up figures, 1 round of phases)
#   SKIP_PUBLISH=1  measure the builds already in out/
#   SIZZLE_DIR=FOLDER  the game's build to measure (default out/<rid>)
#   LOGS=FOLDER     where the parts' output goes (out/bench/lightness)
#   PHASE_ROUNDS=N  rounds of bench/phases.sh (1)
#   PARTS='disk memory startup phases visits'  the parts to run (all by default)
# Every part's own output is kept in out/bench/lightness/; the table is printed last.
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-5}
phase_rounds=${PHASE_ROUNDS:-1}
parts=" ${PARTS:-disk memory startup phases visits} "
part() { [[ $parts == *" $1 "* ]]; }
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
[ -n "$rid" ] || { echo "lightness: cannot tell this machine's runtime identifier" >&2; exit 2; }
game=${SIZZLE_DIR:-out/$rid}
empty=out/bench/EmptyWindow-$rid
logs=${LOGS:-out/bench/lightness}
if [ "${SKIP_PUBLISH:-}" != 1 ]; then
  tools/publish.sh "$rid" >/dev/null
  rm -rf "$empty"
  dotnet publish bench/EmptyWindow -c Release -r "$rid" -o "$empty" -nologo -v quiet >/dev/null
fi
export SIZZLE_DIR=$game
[ -x "$game/Sizzle" ] && [ -x "$empty/EmptyWindow" ] || { echo "lightness: $game or $empty is missing (run without SKIP_PUBLISH)" >&2; exit 2; }
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Sizzle.Desktop/Sizzle.Desktop.csproj)
archive=out/Sizzle-$version-$rid.tar.gz
[ -f "$archive" ] || { echo "lightness: $archive is missing (tools/publish.sh $rid)" >&2; exit 2; }
rm -rf "$logs"
mkdir -p "$logs"
work=$(mktemp -d)
pids=()
cleanup() {
  # The displays are started in command substitutions: their ids are in a file, not in a variable.
  for p in "${pids[@]}" $(cat "$work/displays" 2>/dev/null); do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
table=$logs/table.txt
: > "$table"
# goal LABEL FIGURE HOLDS: one line of the table
goal() { printf '%-58s %-34s %s\n' "$1" "$2" "$3" >> "$table"; }
holds() { awk -v v="$1" -v limit="$2" 'BEGIN { print v == "" ? "not measured" : (v + 0 <= limit) ? "holds" : "does not hold" }'; }
echo "lightness: $rid, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg) at the start"

# display NAME [SCREEN]: a display of its own (1920x1080x24 unless told), its name printed
display() {
  local number_file=$work/display-$1
  Xvfb -displayfd 3 -screen 0 "${2:-1920x1080x24}" -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  echo $! >> "$work/displays"
  until [ -s "$number_file" ]; do sleep 0.1; done
  echo ":$(cat "$number_file")"
}
# --- On disk: the folders, and an archive of the empty window made as the game's is.
if part disk; then
folder_game=$(du -sb "$game" | cut -f1)
folder_empty=$(du -sb "$empty" | cut -f1)
mkdir -p "$work/pack/EmptyWindow"
cp -a "$empty/." "$work/pack/EmptyWindow/"
tar -C "$work/pack" --sort=name --owner=0 --group=0 --numeric-owner --mtime=@0 -czf "$work/empty.tar.gz" EmptyWindow
archive_game=$(stat -c %s "$archive")
archive_empty=$(stat -c %s "$work/empty.tar.gz")
{
  echo "folder: game $folder_game B, empty $folder_empty B"
  echo "archive: game $archive_game B, empty $archive_empty B"
  echo "the game's largest files:"
  (cd "$game" && find . -type f -printf '%s %p\n' | sort -rn | head -n 15)
} > "$logs/disk.txt"
ratio=$(awk -v a="$folder_game" -v b="$folder_empty" 'BEGIN { printf "%.2f", a / b }')
goal "published folder ≤ 2× the empty window's" "$(awk -v a="$folder_game" -v b="$folder_empty" 'BEGIN { printf "%.1f ÷ %.1f MB = %.2f×", a / 1e6, b / 1e6, a / b }')" "$(holds "$ratio" 2)"
ratio=$(awk -v a="$archive_game" -v b="$archive_empty" 'BEGIN { printf "%.2f", a / b }')
goal "archive ≤ 1.5× the empty window's" "$(awk -v a="$archive_game" -v b="$archive_empty" 'BEGIN { printf "%.1f ÷ %.1f MB = %.2f×", a / 1e6, b / 1e6, a / b }')" "$(holds "$ratio" 1.5)"
fi

# --- Memory over both courses, and from one course to the next.
if part memory; then
export ALSOFT_DRIVERS=null
status() { awk -v k="$2:" '$1 == k { print $2 }' "/proc/$1/status" 2>/dev/null || echo 0; }
game_display=$(display game)
empty_display=$(display empty)
mkdir -p "$work/cache"
# One untimed pass fills the cache, as for the phases.
sed "s#DUMP#$work/warm.jsonl#" bench/phases.txt | head -n 8 > "$work/warm.txt"
XDG_CACHE_HOME=$work/cache DISPLAY=$game_display "$game/Sizzle" --script "$work/warm.txt" --data-dir "$work/data-warm" --no-ads --window 1280x720 >/dev/null 2>&1
# play SCRIPT: the game plays it beside the empty window; prints "game_peak_kB empty_peak_kB" and leaves the
# game's RSS at each dump (the dump's own residentBytes, in kB) in $work/rss-at-dumps.
play() {
  local script=$1 dump=$work/play.jsonl
  rm -rf "$work/data" && : > "$dump"
  sed "s#DUMP#$dump#" "$script" > "$work/script.txt"
  XDG_CACHE_HOME=$work/cache DISPLAY=$empty_display "$empty/EmptyWindow" 1280x720 >/dev/null 2>&1 &
  local empty_pid=$!
  XDG_CACHE_HOME=$work/cache DISPLAY=$game_display "$game/Sizzle" --script "$work/script.txt" --data-dir "$work/data" --no-ads --window 1280x720 >/dev/null 2>"$work/stderr" &
  local game_pid=$! game_peak=0 empty_peak=0 v
  while kill -0 "$game_pid" 2>/dev/null; do
    v=$(status "$game_pid" VmHWM); [ "${v:-0}" -gt "$game_peak" ] && game_peak=$v
    v=$(status "$empty_pid" VmHWM); [ "${v:-0}" -gt "$empty_peak" ] && empty_peak=$v
    sleep 0.05
  done
  wait "$game_pid" || { echo "lightness: the game failed: $(tail -n 3 "$work/stderr")" >&2; exit 1; }
  kill "$empty_pid" && wait "$empty_pid" 2>/dev/null || true
  grep -o '"residentBytes":[0-9]*' "$dump" | cut -d: -f2 | awk '{ print int($1 / 1024) }' > "$work/rss-at-dumps"
  echo "$game_peak $empty_peak"
}
read -r rss_game rss_empty < <(play bench/phases.txt)
echo "both courses (bench/phases.txt): peak RSS game $rss_game kB, empty $rss_empty kB, load $(cut -d' ' -f1 /proc/loadavg)" > "$logs/memory.txt"
ratio=$(awk -v a="$rss_game" -v b="$rss_empty" 'BEGIN { printf "%.2f", a / b }')
goal "peak RSS over both courses ≤ 1.3× the empty window's" "$(awk -v a="$rss_game" -v b="$rss_empty" 'BEGIN { printf "%.0f ÷ %.0f MB = %.2f×", a / 1024, b / 1024, a / b }')" "$(holds "$ratio" 1.3)"
# The chicken course to the title, three times, with a dump on the title after each (and one before).
awk '/^tap home_button$/ { exit } { print }' tools/desktop/whole-course.txt | grep -v '^#' > "$work/course.txt"
{
  echo "wait 3"; echo "dump DUMP"
  for _ in 1 2 3; do
    sed 's/^tap ad_close$/wait 0.1/' "$work/course.txt"
    echo "tap home_button"; echo "wait 8.3"; echo "dump DUMP"
  done
} > "$work/three.txt"
read -r _ _ < <(play "$work/three.txt")
mapfile -t titles < "$work/rss-at-dumps"
echo "the chicken course three times: RSS on the title before and after each (kB): ${titles[*]}" >> "$logs/memory.txt"
growth=$(awk -v a="${titles[2]:-0}" -v b="${titles[3]:-0}" 'BEGIN { printf "%.1f", (b - a) / 1024 }')
goal "no growth from one course to the next" "RSS on the title +$growth MB (3rd vs 2nd)" "$(holds "$growth" 1)"
fi

# --- The first frame by size (warm), and cold at the default size, on a display of their own large enough.
if part startup; then
for size in 1280x720 1920x1080 3840x2160; do
  # A display of their own for each size: none has to live through another size's runs.
  big_display=$(display "big-$size" 3840x2160x24)
  DISPLAY=$big_display WINDOW=$size SKIP_PUBLISH=1 bench/startup.sh "$pairs" warm > "$logs/startup-$size.txt" || echo "startup at $size failed" >> "$logs/startup-$size.txt"
  first=$(awk '/first frame/ { for (i = 1; i <= NF; i++) if ($i == "ratio") print $(i + 1) }' "$logs/startup-$size.txt" | tr -d '×')
  case $size in
    1280x720) goal "first frame at $size (warm) ≤ 1.15× (last round's)" "${first}× the empty window's" "$(holds "$first" 1.15)" ;;
    *) goal "first frame at $size ≤ 1.1× the empty window's" "${first}×" "$(holds "$first" 1.1)" ;;
  esac
  if [ "$size" = 1280x720 ]; then
    rss=$(awk '/peak RSS/ { for (i = 1; i <= NF; i++) if ($i == "ratio") print $(i + 1) }' "$logs/startup-$size.txt" | tr -d '×')
    goal "RSS 1 s after the first frame ≤ 1.5× (last round's)" "${rss}×" "$(holds "$rss" 1.5)"
  fi
done
big_display=$(display big-cold 3840x2160x24)
DISPLAY=$big_display SKIP_PUBLISH=1 bench/startup.sh "$pairs" cold > "$logs/startup-cold.txt" || echo "cold start failed" >> "$logs/startup-cold.txt"
first=$(awk '/first frame/ { for (i = 1; i <= NF; i++) if ($i == "ratio") print $(i + 1) }' "$logs/startup-cold.txt" | tr -d '×')
goal "first frame on a new install's cache ≤ 1.48× (last round's)" "${first}×" "$(holds "$first" 1.48)"
fi

# --- The resting phases (on displays of their own).
unset DISPLAY
if part phases; then
SKIP_PUBLISH=1 bench/phases.sh "$phase_rounds" 1280x720 1920x1080 > "$logs/phases.txt"
awk -v table="$table" '
  /^[0-9]+x[0-9]+/ { size = $1; next }
  /^  / && / B / {
    line = $0; sub(/^  /, "", line)
    n = split(line, f, /  +/)
    # name, game CPU, empty CPU, ratio (range), B a frame, share, slowest
    name = f[1]; ratio = f[4]; sub(/×.*/, "", ratio); bytes = f[5]; sub(/ B/, "", bytes); slow = f[7]; sub(/ ms/, "", slow)
    printf "%-58s %-34s %s\n", "CPU ≤ 1.0× at " size ": " name, ratio "×", (ratio + 0 <= 1.0 ? "holds" : "does not hold") >> table
    printf "%-58s %-34s %s\n", "0 B a frame at " size ": " name, bytes " B", (bytes + 0 == 0 ? "holds" : "does not hold") >> table
    printf "%-58s %-34s %s\n", "no frame over 16.7 ms (warm) at " size ": " name, slow " ms", (slow + 0 <= 16.7 ? "holds" : "does not hold") >> table
  }' "$logs/phases.txt"
fi

# --- First visits on a new install's cache (the slowest frame after the first stretch, which holds the first frame).
if part visits; then
SKIP_PUBLISH=1 bench/first-visits.sh 1 en_US.UTF-8 > "$logs/first-visits.txt"
slowest=$(awk '$1 ~ /^[0-9]+$/ && $1 > 1 { for (i = 3; i <= NF; i++) if ($i != "null" && $i > m) m = $i } END { printf "%.1f", m }' "$logs/first-visits.txt")
goal "no frame over 16.7 ms after the first, cold cache" "$slowest ms (slowest first visit)" "$(holds "$slowest" 16.7)"
fi

echo "lightness: load $(cut -d' ' -f1-3 /proc/loadavg) at the end; every part's output in $logs/"
printf '%-58s %-34s %s\n' "goal" "figure" "holds?"
cat "$table"
