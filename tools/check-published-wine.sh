#!/usr/bin/env bash
# Plays a published Windows folder (default out/win-x64) under Wine as a Windows machine runs it: DISPLAY removed
# from its Windows environment, a fresh Wine prefix (so a cold art cache and no setting), in a window on the X
# display that DISPLAY names here (CI's Xvfb), from a copy of the folder without its shipped sheets, so that it
# builds its art as it would for any other window size (building is where Wine once crashed). It must report its version on the console, play the whole chicken
# course and into the skewers with no error line, take screenshots that show pictures (the privacy policy's page among them), and hand the store link,
# tapped with the grown-up check off, to the system's opener: the shell's opener goes to winebrowser, which is told
# to run a stand-in browser that writes the address down. Needs wine (Debian's wine64) and an X display.
# Then the privacy panel and the grown-up check with LANG=de_DE.UTF-8 must read German. SHOTS_DIR=DIR keeps the
# screenshots there.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/scenes.sh
dir=${1:-out/win-x64}
command -v wine >/dev/null || { echo "check-published-wine: wine is not installed (apt-get install wine64)" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || { echo "check-published-wine: no X display (DISPLAY is not set) for Wine's window" >&2; exit 1; }
for f in Sizzle.exe sizzle.png assets/sprites assets/sounds; do
  [ -e "$dir/$f" ] || { echo "check-published-wine: $dir/$f is missing" >&2; exit 1; }
done
dotnet build tools/ShotCheck -c Release -nologo -v quiet >/dev/null
work=$(mktemp -d)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
trap 'wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
cp -a "$dir" "$work/game"
rm -rf "$work/game/assets/atlas"
dir="$work/game"
win() { printf 'Z:%s' "${1//\//\\}"; } # the Windows path of a path here
clock() { date +%s.%N; }
took() { awk -v now="$(clock)" -v then="$1" 'BEGIN { printf "%.1f", now - then }'; }
fail() {
  echo "check-published-wine: $1" >&2
  [ ! -s "$work/err.txt" ] || grep -v '^ALSA lib' "$work/err.txt" | tail -n 20 >&2
  exit 1
}
# Runs the game through cmd with DISPLAY removed from its Windows environment; the arguments are Windows words.
# A crash ends the run with Wine's backtrace on stderr (no crash dialog waits on the invisible display), and a run
# that hangs is stopped.
# game_env names Unix variables to set for Wine itself (the system's language).
game_env=()
game() { (cd "$dir" && timeout 600 env "${game_env[@]}" wine cmd /c "set DISPLAY=& Sizzle.exe $*"); }

t0=$(clock)
wineboot -i >"$work/boot.txt" 2>&1 || { cat "$work/boot.txt" >&2; fail "the Wine prefix could not be made"; }
printf '#!/bin/sh\nprintf "%%s\\n" "$@" >> "%s"\n' "$work/opened.txt" > "$work/browser"
chmod +x "$work/browser"
wine reg add 'HKCU\Software\Wine\WineBrowser' /v Browsers /d "$work/browser" /f >/dev/null 2>&1
wine reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >/dev/null 2>&1
echo "check-published-wine: Wine prefix ready in $(took "$t0") s"

version=$(game --version 2>/dev/null | tr -d '\r')
[[ "$version" == "Sizzle "* ]] || fail "--version on the console printed '$version'"
echo "check-published-wine: $version"

# The title with a screenshot, the privacy policy read in the game, the store link tapped, then the whole course with a screenshot at each
# scene change and at the end, in the skewers.
mkdir "$work/shots"
SHOTS=$(win "$work/shots") DUMP=$(win "$work/dump.jsonl") awk '
  BEGIN { shots = ENVIRON["SHOTS"]; dump = ENVIRON["DUMP"] } # not -v, which would read the backslashes as escapes
  /^dump DUMP$/ { print "shot " shots "\\end.png"; print "dump " dump; next }
  { print }
  /^wait / && !title { title = 1; print "shot " shots "\\title.png"; print "tap privacy"; print "tap privacy_policy"; print "wait 1"; print "shot " shots "\\policy.png"; print "tap policy_close"; print "tap privacy_close"; print "tap rate_button" }
  /^wait 1\.1$/ { n++; print "shot " shots "\\scene" n ".png" }
' tools/desktop/whole-course.txt > "$work/script.txt"

t1=$(clock)
status=0
game --script "$(win "$work/script.txt")" --data-dir "$(win "$work/data")" --no-grown-up-check --open-links >"$work/out.txt" 2>"$work/err.txt" || status=$?
echo "check-published-wine: the whole course played in $(took "$t1") s"
[ "$status" -eq 0 ] || fail "the whole course failed (exit $status)"
! grep -q '^\[error\]\|Fatal error\|Unhandled exception' "$work/err.txt" || fail "the whole course logged an error"
first=$(grep -m 1 '^\[info\] atlas ' "$work/err.txt" || true)
[[ "$first" == *"(built)"* ]] || fail "the first sheet was not built on a cold cache: '$first'"
wanted=$(scene_route "${whole_course[@]}" | paste -sd ' ')
scenes=$(scenes_visited "$work/dump.jsonl" | paste -sd ' ')
[ "$scenes" = "$wanted" ] || fail "scenes visited: $scenes (wanted $wanted: ${whole_course[*]})"

shots=("$work/shots/title.png" "$work/shots/policy.png" "$work/shots"/scene*.png "$work/shots/end.png")
[ -z "${SHOTS_DIR:-}" ] || { mkdir -p "$SHOTS_DIR" && cp "${shots[@]}" "$SHOTS_DIR/"; } # to look at them afterwards
dotnet tools/ShotCheck/bin/Release/net10.0/ShotCheck.dll 1280x720 "${shots[@]}" || fail "a screenshot is not a picture of the game"

url=$(grep -o '"kind":"url","name":"[^"]*"' "$work/dump.jsonl" | head -n 1 | sed 's/.*"name":"\(.*\)"/\1/')
[ -n "$url" ] || fail "no link was tapped"
for _ in $(seq 100); do
  [ -s "$work/opened.txt" ] && break
  sleep 0.1
done
[ "$(cat "$work/opened.txt" 2>/dev/null)" = "$url" ] || fail "the opener got '$(cat "$work/opened.txt" 2>/dev/null)', not the tapped link $url"
# The system's language: Wine answers SDL's preferred locales from LANG once the C library knows that locale (made
# here in a folder of the run's own with localedef, from Debian's locales package). In German, the privacy panel
# and the grown-up check must draw the German file's words, and the dump must say de.
mkdir -p "$work/locales"
localedef -i de_DE -c -f UTF-8 "$work/locales/de_DE.UTF-8" >/dev/null 2>&1 ||
  fail "localedef cannot make de_DE.UTF-8 (apt-get install locales)"
printf '%s\n' 'wait 0.5' 'skip 8' 'tap privacy' 'skip 0.5' "shot $(win "$work/shots/de-privacy.png")" "dump $(win "$work/de.jsonl")" \
  'tap privacy_close' 'tap rate_button' 'skip 0.5' "shot $(win "$work/shots/de-check.png")" "dump $(win "$work/de.jsonl")" > "$work/de.txt"
status=0
game_env=(LOCPATH="$work/locales" LANG=de_DE.UTF-8 LANGUAGE= LC_ALL= LC_MESSAGES=)
game --script "$(win "$work/de.txt")" --data-dir "$(win "$work/de-data")" --no-ads >"$work/out.txt" 2>"$work/err.txt" || status=$?
game_env=()
[ "$status" -eq 0 ] || fail "the German run failed (exit $status)"
! grep -q '^\[error\]\|^\[warn\]\|Fatal error\|Unhandled exception' "$work/err.txt" || fail "the German run logged an error or a warning"
languages=$(grep -o '"language":"[^"]*"' "$work/de.jsonl" | cut -d'"' -f4 | paste -sd ' ')
[ "$languages" = "de de" ] || fail "with LANG=de_DE.UTF-8 the dumps' language read '$languages', not 'de de'"
msgstr() { awk -v id="$1" '$1 == "msgid" && $2 == "\"" id "\"" { getline; sub(/^msgstr "/, ""); sub(/"$/, ""); print; exit }' assets/lang/de.po; }
for pair in privacy_title_text:privacy_title check_question:check_order; do
  object=${pair%%:*} message=${pair#*:}
  wanted=$(msgstr "$message")
  drawn=$(grep -o "\"name\":\"$object\",[^{]*\"text\":\"[^\"]*\"" "$work/de.jsonl" | head -n 1 | sed 's/.*"text":"\(.*\)"/\1/')
  [ -n "$wanted" ] && [ "$drawn" = "$wanted" ] || fail "in German, $object drew '$drawn', not '$wanted' (assets/lang/de.po $message)"
done
[ -z "${SHOTS_DIR:-}" ] || cp "$work/shots"/de-*.png "$SHOTS_DIR/"
dotnet tools/ShotCheck/bin/Release/net10.0/ShotCheck.dll 1280x720 "$work/shots"/de-*.png || fail "a German screenshot is not a picture of the game"
echo "check-published-wine: with LANG=de_DE.UTF-8 the privacy panel and the grown-up check read German"
echo "check-published-wine: ${1:-out/win-x64} plays the whole course under Wine, and its link reached the opener ($url); $(took "$t0") s in all"
