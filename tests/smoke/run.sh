#!/usr/bin/env bash
# Windowed smoke test: builds and starts the real executable under a virtual X display, drives it with
# real XTEST key and button presses, takes screenshots, checks that they are not blank and that the
# log has no error line. Exits non-zero on any failure. Output goes to tests/smoke/out/.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
OUT="$ROOT/tests/smoke/out"
rm -rf "$OUT"
mkdir -p "$OUT"

fail() { echo "SMOKE FAIL: $*" >&2; exit 1; }
note() { echo "smoke: $*"; }

# --- tools (installed through apt-get when missing, as root) -----------------------------------
missing=()
command -v Xvfb >/dev/null || missing+=(xvfb)
command -v xdotool >/dev/null || missing+=(xdotool)
{ [ -x /usr/bin/identify ] && [ -x /usr/bin/import ]; } || missing+=(imagemagick)
{ command -v xwininfo >/dev/null && command -v xdpyinfo >/dev/null; } || missing+=(x11-utils)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    note "installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null || fail "apt-get update failed"
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || fail "apt-get install ${missing[*]} failed"
  else
    echo "smoke: SKIPPED (not root, and missing: ${missing[*]})"
    exit 0
  fi
fi
IDENTIFY=/usr/bin/identify
IMPORT=/usr/bin/import

# --- a free display -------------------------------------------------------------------------
. "$ROOT/tests/smoke/xvfb.sh"
start_xvfb 91 160
note "Xvfb on $DISP"

# --- build and start the App ---------------------------------------------------------------------
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Rollwerk.App/Rollwerk.App.csproj -c Release -nologo -v q >"$OUT/build.log" 2>&1 || { cat "$OUT/build.log"; fail "build failed"; }
APP_DLL="$ROOT/src/Rollwerk.App/bin/Release/net10.0/Rollwerk.dll"
[ -f "$APP_DLL" ] || fail "no $APP_DLL"

export XDG_STATE_HOME="$OUT/state" XDG_CONFIG_HOME="$OUT/config" XDG_PICTURES_DIR="$OUT/pictures"
LOG="$XDG_STATE_HOME/rollwerk/rollwerk.log"
SHOTS="$OUT/app-shots"

# Long enough for the input below at any frame rate; the App quits by itself at the frame limit.
# It runs inside the output folder: Raylib's own F12 capture drops screenshotNNN.png into the working folder.
cd "$OUT"
dotnet "$APP_DLL" --sample --frames 900 --shot-at 20,400 --screenshot-dir "$SHOTS" >"$OUT/app.stdout" 2>"$OUT/app.stderr" &
APP_PID=$!

WID=$(timeout 60 xdotool search --sync --name '^Rollwerk$' | head -n1) || true
[ -n "$WID" ] || { cat "$OUT/app.stderr"; fail "the Rollwerk window did not appear"; }
note "window $WID: $(xwininfo -id "$WID" | awk '/Width|Height/ {printf "%s%s ", $1, $2}')"
xdotool windowfocus "$WID" || fail "windowfocus failed"

# Wait until the scene has drawn a few frames.
for _ in $(seq 1 300); do [ -f "$SHOTS/frame-00020.png" ] && break; sleep 0.1; done
[ -f "$SHOTS/frame-00020.png" ] || fail "the App wrote no screenshot at frame 20"

hold_key() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.15; }

# Real key presses: F12 (screenshot into the pictures folder), F11 twice (full screen on, off),
# a few game keys, and a held left button in the middle of the window.
hold_key F12
hold_key F11
sleep 0.3
"$IMPORT" -window root "$OUT/root-fullscreen.png" || fail "import failed"
hold_key F11
hold_key w
hold_key space
xdotool mousemove --window "$WID" 640 360
xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
sleep 0.5
"$IMPORT" -window root "$OUT/root-after-input.png" || fail "import failed"

# Let the App reach its frame limit and quit on its own.
for _ in $(seq 1 1200); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$APP_PID" 2>/dev/null; then fail "the App did not quit at its frame limit"; fi
wait "$APP_PID"; rc=$?
APP_PID=""
[ "$rc" -eq 0 ] || { tail -n 30 "$OUT/app.stderr"; fail "the App exited with $rc"; }

# --- checks ---------------------------------------------------------------------------------------
[ -f "$LOG" ] || fail "no log file at $LOG"
cp "$LOG" "$OUT/rollwerk.log"
if grep -n "ERROR" "$LOG"; then fail "the log has error lines"; fi
grep -q "Full screen on." "$LOG" || fail "F11 did not reach the App (no 'Full screen on.')"
grep -q "Full screen off." "$LOG" || fail "the second F11 did not reach the App"
grep -q "Rollwerk stopped" "$LOG" || fail "the App did not stop cleanly"
ls "$XDG_PICTURES_DIR"/Rollwerk/rollwerk-*.png >/dev/null 2>&1 || fail "F12 wrote no screenshot into the pictures folder"

check_image() {
  local f="$1" sd mean
  [ -s "$f" ] || fail "missing screenshot $f"
  sd=$("$IDENTIFY" -format "%[fx:standard_deviation]" "$f" 2>/dev/null) || fail "cannot read $f"
  mean=$("$IDENTIFY" -format "%[fx:mean]" "$f" 2>/dev/null)
  note "$(basename "$f"): mean $mean, standard deviation $sd"
  awk -v s="$sd" -v m="$mean" 'BEGIN { exit !(s > 0.04 && m > 0.05 && m < 0.97) }' || fail "$f looks blank (sd $sd, mean $mean)"
}
check_image "$SHOTS/frame-00020.png"
check_image "$SHOTS/frame-00400.png"
check_image "$OUT/root-fullscreen.png"
check_image "$OUT/root-after-input.png"
for f in "$XDG_PICTURES_DIR"/Rollwerk/rollwerk-*.png; do check_image "$f"; done

# The camera circles: two frames far apart must differ.
diff=$(/usr/bin/compare -metric RMSE "$SHOTS/frame-00020.png" "$SHOTS/frame-00400.png" null: 2>&1 | sed -E 's/.*\((.*)\).*/\1/')
note "frame 20 vs 400: normalised RMSE $diff"
awk -v d="$diff" 'BEGIN { exit !(d > 0.005) }' || fail "the picture did not change between frames 20 and 400"

# --- a short run as a phone -----------------------------------------------------------------
cd "$OUT"
XDG_STATE_HOME="$OUT/state-mobile" timeout 120 dotnet "$APP_DLL" --mobile --frames 30 >"$OUT/mobile.stdout" 2>"$OUT/mobile.stderr" || fail "--mobile run failed"
grep -q "as a phone" "$OUT/state-mobile/rollwerk/rollwerk.log" || fail "--mobile was not taken"
if grep -n "ERROR" "$OUT/state-mobile/rollwerk/rollwerk.log"; then fail "the mobile run logged errors"; fi

# --- driving the level (its own script, run after the checks above) -----------------------------
"$ROOT/tests/smoke/drive.sh" || fail "the driving smoke test failed"

echo "smoke: passed (screenshots in tests/smoke/out)"
