#!/usr/bin/env bash
# Publishes the current commit from two fresh clones in differently named folders, at different times, and
# compares every archive (and the Windows installer) byte for byte: one commit must publish the same bytes
# from any clone. usage: tools/check-reproducible.sh [PLATFORM...]   (default: linux-x64; CI runs that one)
# Changes that are not committed are not in the clones, and are not checked. KEEP=1 keeps the clones to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64)
commit=$(git rev-parse HEAD)
work=$(mktemp -d)
trap '[ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT
for clone in "$work/first" "$work/second clone/deeper"; do
  git clone -q --no-checkout . "$clone"
  git -C "$clone" checkout -q --detach "$commit"
  "$clone/tools/publish.sh" "${platforms[@]}" > "$clone.log" 2>&1 || { cat "$clone.log" >&2; echo "reproducible: publishing in $clone failed" >&2; exit 1; }
done
failures=0
count=0
while IFS= read -r -d '' made; do
  name=${made#"$work/first/out/"}
  count=$((count + 1))
  if ! cmp -s "$made" "$work/second clone/deeper/out/$name"; then
    echo "reproducible: out/$name differs between two clones of $commit ($(cmp "$made" "$work/second clone/deeper/out/$name" 2>&1 | head -n 1))" >&2
    failures=$((failures + 1))
  fi
done < <(find "$work/first/out" -maxdepth 1 -type f \( -name '*.tar.gz' -o -name '*.zip' -o -name '*.msi' \) -print0)
[ "$count" -gt 0 ] || { echo "reproducible: publishing made no archive" >&2; exit 1; }
if [ "$failures" -gt 0 ]; then
  # Which of the published files differ, to say where to look.
  for rid in "${platforms[@]}"; do
    diff -rq "$work/first/out/$rid" "$work/second clone/deeper/out/$rid" | head -n 10 >&2 || true
  done
  exit 1
fi
echo "reproducible: $count packages of $commit are the same from two clones (${platforms[*]})"
