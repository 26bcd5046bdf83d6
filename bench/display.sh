# Sourced by the bench scripts: an X server without a screen (1280x720, Mesa's software OpenGL), started the way
# the window tests start theirs. The server takes a free display number under its own lock and writes it out once
# it accepts clients (-displayfd), so nothing waits a fixed time and two scripts never share a number; -noreset
# keeps it as it is when a client leaves, for the next run.
#   start_display DIR    sets DISPLAY and XVFB_PID (the server's log and number go in DIR); 1 when none starts
#   stop_display         ends that server by its pid, so it removes its lock and socket
start_display() {
  local dir=$1 number="" attempt
  for attempt in 1 2 3; do
    : >"$dir/display"
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$dir/display" >"$dir/xvfb.log" 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 1000); do
      number=$(grep -m1 -xE '[0-9]+' "$dir/display" || true)
      if [ -n "$number" ] || ! kill -0 "$XVFB_PID" 2>/dev/null; then break; fi
      sleep 0.02
    done
    if [ -n "$number" ] && kill -0 "$XVFB_PID" 2>/dev/null && [ -S "/tmp/.X11-unix/X$number" ]; then
      export DISPLAY=":$number"
      return 0
    fi
    stop_display
  done
  echo "Xvfb could not be started (attempt $attempt): $(tail -3 "$dir/xvfb.log")" >&2
  return 1
}

stop_display() {
  if [ -n "${XVFB_PID:-}" ]; then
    kill -TERM "$XVFB_PID" 2>/dev/null || true
    wait "$XVFB_PID" 2>/dev/null || true
    XVFB_PID=""
  fi
}
