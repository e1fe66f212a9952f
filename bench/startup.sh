#!/usr/bin/env bash
# Start-up, memory and idle cost: Sizzle against an empty MonoGame window of the same size published the same
# way (self-contained, ReadyToRun, framework trimmed), side by side in one run, in alternating pairs (the
# order swaps every pair), reported as medians of the pair ratios.
#
#   bench/startup.sh [ROUNDS] [warm] [cold] [idle] [jit] [shot]  (default: 8 pairs, warm, cold and idle)
#
#   warm  process start to the first frame presented, with a warm art cache; peak RSS 1 s after that frame
#   cold  the same with an empty cache folder (XDG_CACHE_HOME) for every run, as on a new install
#   idle  CPU of all threads over IDLE_SECONDS (30) on the idle title, after 1 s to settle; IDLE_ROUNDS
#         pairs (3); the frames each program presented a second over that span are shown beside it
#   jit   the methods each program compiles at run time up to its first frame, warm (listed in
#         out/bench/jit-<program>.txt), counted by kind
#   shot  the first frame each program presents, as the X server has it right after its first damage, saved as
#         out/bench/first-<program>.ppm (warm; one run each)
#
# The first frame is timed as the X server sees it: bench/firstframe.c watches DAMAGE events on the root
# window from just before the fork. Needs a display (starts Xvfb if there is none), a C compiler and the X
# client headers (apt-get install gcc libx11-dev). SKIP_PUBLISH=1 measures the builds already in out/;
# SIZZLE_DIR=FOLDER measures the game published in FOLDER instead of out/<platform> (two builds side by side:
# alternate runs of each, SKIP_PUBLISH=1, in the same hour); SIZZLE_LANG=LOCALE starts the game in that system
# language (LANG=LOCALE, e.g. de_DE.UTF-8), as a family's first start would be; RUNS_LOG=FILE appends every
# measured run to FILE as "MODE LOCALE PROGRAM key=value..." (to pool the pairs of several runs); WINDOW=WIDTHxHEIGHT
# opens both windows at that size (the game with --window, the empty window with its argument) on a 3840×2160
# display.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=8
what=()
for a in "$@"; do
  case "$a" in
    warm|cold|idle|jit|shot) what+=("$a") ;;
    ''|*[!0-9]*) echo "startup: unknown argument '$a'" >&2; exit 2 ;;
    *) rounds=$a ;;
  esac
done
[ ${#what[@]} -gt 0 ] || what=(warm cold idle)
idle_rounds=${IDLE_ROUNDS:-3}
idle_seconds=${IDLE_SECONDS:-30}

rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
[ -n "$rid" ] || { echo "startup: cannot tell this machine's runtime identifier" >&2; exit 2; }
sizzle=${SIZZLE_DIR:-out/$rid}/Sizzle
empty=out/bench/EmptyWindow-$rid/EmptyWindow
if [ "${SKIP_PUBLISH:-}" != 1 ]; then
  tools/publish.sh "$rid" >/dev/null
  rm -rf "out/bench/EmptyWindow-$rid"
  dotnet publish bench/EmptyWindow -c Release -r "$rid" -o "out/bench/EmptyWindow-$rid" -nologo -v quiet >/dev/null
fi
[ -x "$sizzle" ] && [ -x "$empty" ] || { echo "startup: $sizzle or $empty is missing (run without SKIP_PUBLISH)" >&2; exit 2; }

work=$(mktemp -d)
cleanup() {
  xvfb_stop
  rm -rf "$work"
}
xvfb_stop() { :; } # until tools/xvfb.sh below defines it
trap cleanup EXIT
watch=$work/firstframe
cc -O2 -o "$watch" bench/firstframe.c -lX11 -l:libXdamage.so.1 || {
  echo "startup: cannot build bench/firstframe.c (apt-get install gcc libx11-dev)" >&2
  exit 2
}
[ -z "${WINDOW:-}" ] || export XVFB_SCREEN=3840x2160x24
source tools/xvfb.sh
trap cleanup EXIT # after the display's own trap: cleanup stops it too
export ALSOFT_DRIVERS=null

mkdir -p "$work/data" "$work/warm"
# run NAME CACHE [firstframe options]: one measured run, its figures appended to $work/runs as "NAME key=value..."
run() {
  local name=$1 cache=$2 line
  shift 2
  if [ "$name" = sizzle ]; then
    line=$(env ${SIZZLE_LANG:+LANG="$SIZZLE_LANG" LANGUAGE=} XDG_CACHE_HOME="$cache" "$watch" "$@" -- "$sizzle" --data-dir "$work/data" ${WINDOW:+--window "$WINDOW"})
  else
    line=$(XDG_CACHE_HOME=$cache "$watch" "$@" -- "$empty" ${WINDOW:+"$WINDOW"})
  fi
  echo "$name $line" >> "$work/runs"
}
# pairs N MODE [firstframe options]: N alternating pairs; MODE cold gives every run an empty cache folder.
pairs() {
  local n=$1 mode=$2 cache
  shift 2
  : > "$work/runs"
  for i in $(seq "$n"); do
    local order=(empty sizzle)
    [ $((i % 2)) -eq 0 ] && order=(sizzle empty)
    for name in "${order[@]}"; do
      if [ "$mode" = cold ]; then
        cache=$(mktemp -d -p "$work")
        run "$name" "$cache" "$@"
        rm -rf "$cache"
      else
        run "$name" "$work/warm" "$@"
      fi
    done
  done
  [ -z "${RUNS_LOG:-}" ] || sed "s/^/$mode ${SIZZLE_LANG:-default} /" "$work/runs" >> "$RUNS_LOG"
}
# report KEY LABEL UNIT SCALE DIGITS: each program's median and the median (and range) of the pair ratios
# sizzle/empty.
report() {
  awk -v key="$1" -v label="$2" -v unit="$3" -v scale="$4" -v digits="$5" '
    function median(a, n,   i, j, t) {
      for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
    }
    { for (f = 2; f <= NF; f++) { split($f, kv, "="); if (kv[1] == key) v = kv[2] * scale }
      if ($1 == "sizzle") s[++ns] = v; else e[++ne] = v }
    END {
      for (i = 1; i <= ns && i <= ne; i++) { r[i] = s[i] / e[i]; lo = (i == 1 || r[i] < lo) ? r[i] : lo; hi = (i == 1 || r[i] > hi) ? r[i] : hi }
      n = i - 1
      f = "%8." digits "f"
      printf "  %-12s sizzle " f " %-2s  empty " f " %-2s  ratio %.2f× (pairs %.2f–%.2f, %d)\n", label, median(s, ns), unit, median(e, ne), unit, median(r, n), lo, hi, n
    }' "$work/runs"
}

# One untimed run each fills the warm cache folder (the game's sheets, the renderer's shaders).
run sizzle "$work/warm" --linger 0.5
run empty "$work/warm" --linger 0.5
echo "startup: $rid, ${WINDOW:-default window}, DISPLAY $DISPLAY, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for w in "${what[@]}"; do
  case "$w" in
    warm)
      pairs "$rounds" warm --linger 1
      echo "warm start ($rounds pairs):"
      report first "first frame" s 1 3
      report map "window map" s 1 3
      report rss_kb "peak RSS" MB 0.0009765625 1
      ;;
    cold)
      pairs "$rounds" cold --linger 0.2
      echo "cold start ($rounds pairs, an empty cache folder each run):"
      report first "first frame" s 1 3
      ;;
    idle)
      pairs "$idle_rounds" warm --linger 1 --idle "$idle_seconds"
      echo "idle title ($idle_rounds pairs, ${idle_seconds} s each):"
      report cpu CPU % 1 1
      report fps "frames/s" "" 1 1
      report rss_kb "peak RSS" MB 0.0009765625 1
      ;;
    jit)
      echo "compiled at run time up to the first frame (warm):"
      for name in sizzle empty; do
        list=out/bench/jit-$name.txt
        rm -f "$list"
        # The runtime's own list of what its JIT compiled (a release runtime writes it too).
        DOTNET_JitStdOutFile=$PWD/$list DOTNET_JitDisasmSummary=1 run "$name" "$work/warm" --linger 0
        awk -v name="$name" '
          { n++ }
          /IL_STUB/ { stubs++ }
          /InvokeStub_/ { invoke++ }
          /\[Sizzle\.|\[.*,Sizzle\./ { ours++ }
          /System\.Text\.Json/ { json++ }
          END { printf "  %-7s %4d methods: %d interop stubs, %d reflection call stubs, %d generic code over the game'"'"'s types, %d over JSON types\n", name, n, stubs, invoke, ours, json }' "$list"
      done
      ;;
    shot)
      echo "first frames presented (warm):"
      for name in sizzle empty; do
        run "$name" "$work/warm" --linger 0.2 --shot "$PWD/out/bench/first-$name.ppm"
        echo "  $name: out/bench/first-$name.ppm"
      done
      ;;
  esac
done
