#!/usr/bin/env bash
# Process start → first frame, and peak memory: Sizzle's title against an empty MonoGame window,
# side by side in one run (alternating, N rounds each). Needs a display (starts Xvfb if there is none)
# and GNU time (apt-get install -y time).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}
tools/publish.sh linux-x64 >/dev/null
dotnet build -c Release -v quiet -nologo bench/EmptyWindow >/dev/null
sizzle=out/linux-x64/Sizzle.Desktop
empty=bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
source bench/display.sh
data=$(mktemp -d)
script=$(mktemp)
echo "wait 0.0167" > "$script"  # one frame drawn, then exit
# Warm the atlas cache once, as a player's second start would find it.
ALSOFT_DRIVERS=null "$sizzle" --script "$script" --data-dir "$data" >/dev/null 2>&1
# Elapsed seconds and peak RSS in KB; a run that does not exit 0 stops the measurement.
measure() {
  local line
  line=$(/usr/bin/time -f "%e %M %x" "$@" 2>&1 >/dev/null | tail -n 1)
  [ "${line##* }" = "0" ] || { echo "startup: '$*' failed: $line" >&2; return 1; }
  echo "${line% *}"
}
results=$(mktemp)
for i in $(seq "$rounds"); do
  e=$(ALSOFT_DRIVERS=null measure dotnet "$empty")
  s=$(ALSOFT_DRIVERS=null measure "$sizzle" --script "$script" --data-dir "$data")
  echo "empty $e" >> "$results"
  echo "sizzle $s" >> "$results"
done
awk '{ n[$1]++; t[$1]+=$2; m[$1]+=$3 } END {
  for (k in n) printf "%-7s start→first frame %.3f s   peak RSS %.0f MB   (%d runs)\n", k, t[k]/n[k], m[k]/n[k]/1024, n[k]
  printf "ratios: time %.2f×, memory %.2f×\n", (t["sizzle"]/n["sizzle"])/(t["empty"]/n["empty"]), (m["sizzle"]/n["sizzle"])/(m["empty"]/n["empty"])
}' "$results"
rm -rf "$data" "$script" "$results"
