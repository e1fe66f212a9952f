# Sourced by the scripts that need an X display (CI, the benchmarks that draw): when DISPLAY is unset, starts
# Xvfb for this run, waits until it accepts clients and exports DISPLAY; stops it when the script exits. A script
# with an EXIT trap of its own sets it after sourcing this and calls xvfb_stop from it. Returns non-zero, having said why, when Xvfb cannot start.
#   XVFB_SCREEN  the screen's size and depth (1920x1080x24)
xvfb_pid=
xvfb_stop() {
  if [ -n "${xvfb_pid:-}" ]; then
    kill "$xvfb_pid" 2>/dev/null || true
    wait "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=
  fi
}
xvfb_start() {
  command -v Xvfb >/dev/null 2>&1 || { echo "xvfb: no Xvfb on PATH and no DISPLAY (apt-get install xvfb)" >&2; return 1; }
  local number_file log
  number_file=$(mktemp)
  log=$(mktemp)
  # Xvfb picks a free display number itself and writes it to fd 3 once it accepts clients.
  Xvfb -displayfd 3 -screen 0 "${XVFB_SCREEN:-1920x1080x24}" -nolisten tcp 3>"$number_file" >/dev/null 2>"$log" &
  xvfb_pid=$!
  trap xvfb_stop EXIT
  local waited=0
  until [ -s "$number_file" ]; do
    if ! kill -0 "$xvfb_pid" 2>/dev/null || [ "$waited" -ge 300 ]; then
      echo "xvfb: Xvfb did not start: $(tail -n 3 "$log" | tr '\n' ' ')" >&2
      xvfb_stop
      rm -f "$number_file" "$log"
      return 1
    fi
    sleep 0.1
    waited=$((waited + 1))
  done
  export DISPLAY=":$(head -n 1 "$number_file")"
  rm -f "$number_file" "$log"
}
if [ -z "${DISPLAY:-}" ]; then
  xvfb_start
fi
