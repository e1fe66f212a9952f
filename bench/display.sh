# Sourced by the benchmarks that draw: without a display, starts Xvfb for this run and sets DISPLAY.
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display number and writes it to fd 3 once it accepts clients.
  number_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true; rm -f "$number_file"' EXIT
  for _ in $(seq 300); do
    [ -s "$number_file" ] && break
    sleep 0.1
  done
  export DISPLAY=":$(head -n 1 "$number_file")"
fi
