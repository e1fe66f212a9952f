# Sourced by the published checks: the scenes of the game by name, as src/Sizzle.Game/shell/Scenes.cs names them.

# scene_route NAME... prints the index of each named scene, one per line; an unknown name fails.
scene_route() {
  local names=src/Sizzle.Game/shell/Scenes.cs name index
  for name in "$@"; do
    index=$(sed -n "s/^ *public const int $name = \([0-9][0-9]*\);.*/\1/p" "$names")
    [ -n "$index" ] || { echo "scenes: no scene named $name in $names" >&2; return 1; }
    echo "$index"
  done
}

# scenes_visited DUMP prints the index of every scene a dump's events loaded, one per line.
scenes_visited() {
  grep -o '"kind":"scene","name":"[0-9]*"' "$1" | sed 's/.*"name":"\([0-9]*\)"/\1/'
}

# The road of the whole course (tools/desktop/whole-course.txt): the chicken course, then into the skewers.
whole_course=(Title DishChoice ChickenPieces Seasoning ChickenGrill ChickenTable Title DishChoice Skewers)
