#!/usr/bin/env bash
# Windowed driving smoke test of the level: starts the App under a virtual X display, focuses its
# window and drives with real XTEST key events (accelerator held, steering, next car, change view),
# taking a screenshot of the window after each step; then runs it as a phone and holds the
# on-screen accelerator with the mouse. Passes when the log shows both cars bound to
# the player and no error line, and the screenshots differ as the car moves and the view changes.
# Run on its own or from run.sh. Output goes to tests/smoke/out/drive/.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
OUT="$ROOT/tests/smoke/out/drive"
rm -rf "$OUT"
mkdir -p "$OUT"

fail() { echo "DRIVE FAIL: $*" >&2; exit 1; }
note() { echo "drive: $*"; }

for tool in Xvfb xdotool xdpyinfo /usr/bin/import /usr/bin/compare /usr/bin/identify; do
  command -v "$tool" >/dev/null || { echo "drive: SKIPPED (missing $tool; run.sh installs the tools)"; exit 0; }
done

. "$ROOT/tests/smoke/xvfb.sh"
start_xvfb 161 220

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Rollwerk.App/Rollwerk.App.csproj -c Release -nologo -v q >"$OUT/build.log" 2>&1 || { cat "$OUT/build.log"; fail "build failed"; }
APP_DLL="$ROOT/src/Rollwerk.App/bin/Release/net10.0/Rollwerk.dll"

hold_key() { xdotool keydown "$1"; sleep "${2:-0.15}"; xdotool keyup "$1"; }
shot() { sleep 0.05; /usr/bin/import -window root "$OUT/$1.png" || fail "import failed"; note "shot $1"; }
differs() {
  local d
  d=$(/usr/bin/compare -metric RMSE "$OUT/$1.png" "$OUT/$2.png" null: 2>&1 | sed -E 's/.*\((.*)\).*/\1/')
  note "$1 vs $2: normalised RMSE $d"
  awk -v d="$d" -v m="${3:-0.01}" 'BEGIN { exit !(d > m) }' || fail "$2 does not differ from $1 (RMSE $d)"
}
wait_log() {
  for _ in $(seq 1 "${3:-300}"); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  fail "the log never showed '$2'"
}

# ---------------------------------------------------------------- desktop: keyboard
export XDG_STATE_HOME="$OUT/state" XDG_CONFIG_HOME="$OUT/config"
LOG="$XDG_STATE_HOME/rollwerk/rollwerk.log"
cd "$OUT"
# The App quits at its frame limit (at most 60 frames a second, so well after the steps below).
dotnet "$APP_DLL" --frames 2400 >"$OUT/app.stdout" 2>"$OUT/app.stderr" &
APP_PID=$!
WID=$(timeout 60 xdotool search --sync --name '^Rollwerk$' | head -n1) || true
[ -n "$WID" ] || { cat "$OUT/app.stderr"; fail "the Rollwerk window did not appear"; }
xdotool windowfocus "$WID" || fail "windowfocus failed"
wait_log "$LOG" "Player for Hatchback is initialized"
sleep 2
shot 01-start

xdotool keydown Up; sleep 3
shot 02-accelerating
xdotool keydown Right; sleep 1.2
shot 03-steering-right
xdotool keyup Right; xdotool keydown Left; sleep 1.2; xdotool keyup Left
sleep 0.5
shot 04-straightened
# Switch cars with the accelerator held: the hatchback rolls on by itself.
hold_key n
wait_log "$LOG" "Player for Coupe is initialized" 50
xdotool keyup Up
sleep 1.5
shot 05-next-car
# The coupé has a manual gearbox: into first with the gear-up key, then the accelerator.
hold_key Shift_L
xdotool keydown Up; sleep 2.5
shot 06-coupe-driving
hold_key c; sleep 1.5
shot 07-view-far
hold_key c; sleep 1.5
shot 08-view-bumper
hold_key c; sleep 1.5
shot 09-view-cockpit
hold_key c; sleep 1.0
xdotool keyup Up
hold_key n
sleep 1.5
shot 10-back-to-hatchback

for _ in $(seq 1 1200); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.1; done
kill -0 "$APP_PID" 2>/dev/null && fail "the App did not quit at its frame limit"
wait "$APP_PID"; rc=$?
APP_PID=""
[ "$rc" -eq 0 ] || { tail -n 30 "$OUT/app.stderr"; fail "the App exited with $rc"; }

cp "$LOG" "$OUT/rollwerk.log"
if grep -n "ERROR" "$LOG"; then fail "the log has error lines"; fi
n=$(grep -c "Player for Hatchback is initialized" "$LOG")
[ "$n" -ge 2 ] || fail "the hatchback was bound $n times (expected at start and after the second switch)"
grep -q "Player for Coupe is initialized" "$LOG" || fail "the coupé was never bound"

differs 01-start 02-accelerating 0.02
differs 02-accelerating 03-steering-right
differs 04-straightened 05-next-car
differs 05-next-car 06-coupe-driving
differs 06-coupe-driving 07-view-far
differs 07-view-far 08-view-bumper
differs 08-view-bumper 09-view-cockpit
differs 09-view-cockpit 10-back-to-hatchback

# ---------------------------------------------------------------- as a phone
export XDG_STATE_HOME="$OUT/state-mobile"
MLOG="$XDG_STATE_HOME/rollwerk/rollwerk.log"
dotnet "$APP_DLL" --mobile --frames 900 >"$OUT/mobile.stdout" 2>"$OUT/mobile.stderr" &
APP_PID=$!
WID=$(timeout 60 xdotool search --sync --name '^Rollwerk$' | head -n1) || true
[ -n "$WID" ] || fail "the Rollwerk window did not appear as a phone"
xdotool windowfocus "$WID" || true
wait_log "$MLOG" "Player for Hatchback is initialized"
sleep 1
shot 11-mobile
# The on-screen button scheme: hold the accelerator pedal (bottom right) with the mouse.
xdotool mousemove --window "$WID" 1190 592; sleep 0.2
xdotool mousedown 1; sleep 3; shot 12-mobile-accelerating; xdotool mouseup 1
differs 11-mobile 12-mobile-accelerating 0.02
# The on-screen next-car button (top left).
xdotool mousemove --window "$WID" 136 52; sleep 0.2
xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
wait_log "$MLOG" "Player for Coupe is initialized" 50
sleep 1
shot 13-mobile-next-car
differs 12-mobile-accelerating 13-mobile-next-car
for _ in $(seq 1 900); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.1; done
wait "$APP_PID" 2>/dev/null
APP_PID=""
grep -q "as a phone" "$MLOG" || fail "--mobile was not taken"
if grep -n "ERROR" "$MLOG"; then fail "the phone run logged errors"; fi

echo "drive: passed (screenshots in tests/smoke/out/drive)"
