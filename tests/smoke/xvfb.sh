# Shared by the smoke scripts (sourced, not run): a private Xvfb display and clean-up on exit.
# Needs fail(), OUT; sets DISP, XVFB_PID, DISPLAY and an EXIT trap that also ends APP_PID.

APP_PID=""
XVFB_PID=""
cleanup() {
  [ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
  wait 2>/dev/null
}

# start_xvfb FIRST LAST: the first free display number in FIRST..LAST, at 1280x720x24.
start_xvfb() {
  DISP=""
  for d in $(seq "$1" "$2"); do
    if [ ! -e "/tmp/.X11-unix/X$d" ] && [ ! -e "/tmp/.X$d-lock" ]; then DISP=":$d"; break; fi
  done
  [ -n "$DISP" ] || fail "no free X display number"
  trap cleanup EXIT
  Xvfb "$DISP" -screen 0 1280x720x24 -nolisten tcp >"$OUT/xvfb.log" 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 1 50); do xdpyinfo -display "$DISP" >/dev/null 2>&1 && break; sleep 0.1; done
  xdpyinfo -display "$DISP" >/dev/null 2>&1 || fail "Xvfb did not start on $DISP"
  export DISPLAY="$DISP"
}
