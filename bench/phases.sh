#!/usr/bin/env bash
# The resting phases of both courses: the game plays bench/phases.txt in a window (ads off) while the empty MonoGame
# window (bench/EmptyWindow, the same size, published the game's way) runs on a second display over the same minutes.
# At each of the script's dumps the CPU time of both processes is read from /proc; each phase is the stretch between
# two dumps, so its figures are the game's and the empty window's CPU over the same seconds, the game's bytes
# allocated a frame and its slowest frame (both from the dump's perf).
#   bench/phases.sh [ROUNDS] [WIDTHxHEIGHT...]   (default: 3 rounds at 1280x720 and 1920x1080)
#   SIZZLE_DIR=FOLDER  the game's build to measure (default out/<rid>, which the script publishes)
#   SKIP_PUBLISH=1     measure the builds already there
#   GAME_ENV='VAR=VALUE ...'  set for the game only (LP_NUM_THREADS=4, say); the empty window runs as it is
# Prints, per size and phase, the median over the rounds of CPU (per cent of one core) of each and of their
# ratio (game ÷ empty) with its range, B a frame, the share of the view the game drew again a frame (from the
# dump's pixels drawn) and the slowest frame of any round.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
sizes=()
for a in "$@"; do
  case "$a" in
    *x*) sizes+=("$a") ;;
    *) rounds=$a ;;
  esac
done
[ ${#sizes[@]} -gt 0 ] || sizes=(1280x720 1920x1080)
phases=("title" "dish choice" "piece choice" "seasoning, waiting" "chicken grill, salt" "chicken grill cooking"
  "chicken grill, turn" "serving table" "meal, 20 bites" "skewer assembly" "skewer grill cooking" "skewer meal")

rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
[ -n "$rid" ] || { echo "phases: cannot tell this machine's runtime identifier" >&2; exit 2; }
sizzle=${SIZZLE_DIR:-out/$rid}/Sizzle
empty=out/bench/EmptyWindow-$rid/EmptyWindow
if [ "${SKIP_PUBLISH:-}" != 1 ]; then
  [ -n "${SIZZLE_DIR:-}" ] || tools/publish.sh "$rid" >/dev/null
  rm -rf "out/bench/EmptyWindow-$rid"
  dotnet publish bench/EmptyWindow -c Release -r "$rid" -o "out/bench/EmptyWindow-$rid" -nologo -v quiet >/dev/null
fi
[ -x "$sizzle" ] && [ -x "$empty" ] || { echo "phases: $sizzle or $empty is missing (run without SKIP_PUBLISH)" >&2; exit 2; }

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
# Two displays of their own, so that neither window's drawing lands on the other's screen. Started in this shell
# (not in a command substitution's), so that the clean-up knows their processes and stops them.
display() {
  local number_file=$work/display-$1
  Xvfb -displayfd 3 -screen 0 3840x2160x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  pids+=($!)
  until [ -s "$number_file" ]; do sleep 0.1; done
  printf -v "$2" ':%s' "$(cat "$number_file")"
}
display game game_display
display empty empty_display
export ALSOFT_DRIVERS=null
mkdir -p "$work/cache"
cpu() { local f; read -r -a f < "/proc/$1/stat"; echo $((f[13] + f[14])); }

# One untimed run fills the cache (the game's sheets at each size, the renderer's shaders).
for size in "${sizes[@]}"; do
  sed "s#DUMP#$work/warm.jsonl#" bench/phases.txt | head -n 8 > "$work/warm.txt"
  XDG_CACHE_HOME=$work/cache DISPLAY=$game_display "$sizzle" --script "$work/warm.txt" --data-dir "$work/data-warm" --no-ads --window "$size" >/dev/null 2>&1
done

echo "phases: $rid, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), $rounds rounds, $sizzle"
for size in "${sizes[@]}"; do
  : > "$work/figures"
  for round in $(seq "$rounds"); do
    dump=$work/dump-$round.jsonl
    rm -rf "$work/data" && : > "$dump"
    sed "s#DUMP#$dump#" bench/phases.txt > "$work/script.txt"
    XDG_CACHE_HOME=$work/cache DISPLAY=$empty_display "$empty" "$size" >/dev/null 2>&1 &
    empty_pid=$!
    # shellcheck disable=SC2086 # GAME_ENV is a list of assignments
    env ${GAME_ENV:-} XDG_CACHE_HOME=$work/cache DISPLAY=$game_display "$sizzle" --script "$work/script.txt" --data-dir "$work/data" --no-ads --window "$size" >/dev/null 2>"$work/stderr" &
    game_pid=$!
    # At each new dump line: the two processes' CPU (clock ticks) and the wall time.
    seen=0
    : > "$work/samples"
    while kill -0 "$game_pid" 2>/dev/null; do
      lines=$(wc -l < "$dump")
      if [ "$lines" -gt "$seen" ]; then
        seen=$lines
        echo "$EPOCHREALTIME $(cpu "$game_pid" 2>/dev/null || echo 0) $(cpu "$empty_pid")" >> "$work/samples"
      fi
      sleep 0.01
    done
    wait "$game_pid" || { echo "phases: the game failed: $(tail -n 3 "$work/stderr")" >&2; exit 1; }
    kill "$empty_pid" && wait "$empty_pid" 2>/dev/null || true
    # Each dump's perf: frames, bytes allocated in steps, the slowest frame since the dump before.
    sed -n 's/.*"perf":{"frames":\([0-9]*\),"stepAllocatedBytes":\([0-9]*\),"framesDrawn":[0-9]*,"slowestFrameMs":\([0-9.]*\).*"pixelsDrawn":\([0-9]*\).*/\1 \2 \3 \4/p' "$dump" > "$work/perf"
    paste -d' ' "$work/samples" "$work/perf" | awk -v round="$round" -v hz="$(getconf CLK_TCK)" -v view="$((${size%x*} * ${size#*x}))" '
      NR % 2 == 1 { t = $1; g = $2; e = $3; f = $4; b = $5; p = $7; next }
      { secs = $1 - t; printf "%d %d %.2f %.2f %.2f %.1f %.3f\n", (NR / 2), round,
          100 * ($2 - g) / hz / secs, 100 * ($3 - e) / hz / secs, ($5 - b) / ($4 - f), $6, ($7 - p) / ($4 - f) / view }' >> "$work/figures"
  done
  echo "$size${GAME_ENV:+ ($GAME_ENV)} (phase: game CPU, empty CPU, ratio median and range over rounds, B a frame, share redrawn, slowest frame):"
  for i in "${!phases[@]}"; do
    awk -v phase=$((i + 1)) -v name="${phases[$i]}" '
      function median(a, n,   i, j, t) {
        for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
        return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
      }
      $1 == phase { n++; g[n] = $3; e[n] = $4; r[n] = $4 > 0 ? $3 / $4 : 0; b[n] = $5; d[n] = $7
        lo = (n == 1 || r[n] < lo) ? r[n] : lo; hi = (n == 1 || r[n] > hi) ? r[n] : hi; s = (n == 1 || $6 > s) ? $6 : s }
      END { printf "  %-22s %5.1f %%  %5.1f %%  %.2f× (%.2f–%.2f)  %6.2f B  %.3f  %5.1f ms\n", name, median(g, n), median(e, n), median(r, n), lo, hi, median(b, n), median(d, n), s }' "$work/figures"
  done
done
