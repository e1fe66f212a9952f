#!/usr/bin/env bash
# Compares two captures of tools/desktop/course-shots.sh: every screenshot byte for byte, and the dumps but for
# what a run measures (perf figures, the time a sheet took, where screenshots were written).
#   tools/desktop/course-compare.sh A B    (exit 0 when they are the same)
set -euo pipefail
a=${1:?usage: course-compare.sh A B}
b=${2:?usage: course-compare.sh A B}
status=0
for shot in "$a"/shot-*.png; do
  name=$(basename "$shot")
  if ! cmp -s "$shot" "$b/$name"; then
    echo "course-compare: $name differs"
    status=1
  fi
done
[ "$(ls "$a"/shot-*.png | wc -l)" = "$(ls "$b"/shot-*.png 2>/dev/null | wc -l)" ] || { echo "course-compare: the number of screenshots differs"; status=1; }
python3 - "$a/dump.jsonl" "$b/dump.jsonl" <<'PY' || status=1
import json, re, sys
def load(path, root):
    lines = []
    for line in open(path):
        d = json.loads(line)
        d.pop("perf", None)
        events = []
        for e in d.get("events", []):
            name = e.get("name", "")
            if e.get("kind") == "log" and name.startswith("screenshot saved"):
                continue
            name = re.sub(r"^(atlas \w+): [0-9.]+ s", r"\1: T s", name)
            events.append({**e, "name": name})
        d["events"] = events
        lines.append(d)
    return lines
a, b = load(sys.argv[1], 0), load(sys.argv[2], 1)
if len(a) != len(b):
    print(f"course-compare: {len(a)} dumps against {len(b)}"); sys.exit(1)
bad = False
for i, (x, y) in enumerate(zip(a, b)):
    for key in sorted(set(x) | set(y)):
        if x.get(key) != y.get(key):
            print(f"course-compare: dump {i + 1}: '{key}' differs"); bad = True
sys.exit(1 if bad else 0)
PY
[ "$status" = 0 ] && echo "course-compare: the same"
exit $status
