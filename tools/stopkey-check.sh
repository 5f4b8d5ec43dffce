#!/bin/sh
# Checks the keyboard's emergency stop in the real window, as a user meets it: under a private Xvfb it starts the
# app with its demo emulator (connecting by itself), clicks the UDP port field on the main screen's Settings tab,
# types a free port, presses Enter, clicks START, waits for the emulator to run, presses Space, and looks for the
# emulator's "SIM: emergency stop" line. Exits 0 when that line came, 1 when not.
#
#   tools/stopkey-check.sh [--no-build] [OUT_DIR]
#
# OUT_DIR (default: a temporary folder) keeps the app's log and a picture of the window with the stop notice.
# Needs Xvfb, xdotool, ImageMagick (import, convert) and tesseract.
set -u

ROOT=$(cd "$(dirname "$0")/.." && pwd)
BUILD=1
if [ "${1:-}" = "--no-build" ]; then BUILD=0; shift; fi
OUT=${1:-$(mktemp -d /tmp/stopkey-check.XXXXXX)}
mkdir -p "$OUT"
WORK=$(mktemp -d /tmp/stopkey-work.XXXXXX)
LOG="$OUT/app.log"
XVFB_PID=""
APP_PID=""

say() { echo "stopkey-check: $*"; }

finish() {
    code=$1
    [ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
    rm -rf "$WORK"
    if [ "$code" -eq 0 ]; then say "PASS"; else say "FAIL (log: $LOG)"; fi
    exit "$code"
}

fail() {
    say "$*"
    [ -f "$LOG" ] && tail -n 15 "$LOG" | sed 's/^/  | /'
    finish 1
}

# Waits up to $2 seconds for a line matching the extended regular expression $1 in the app's log.
wait_for_log() {
    i=0
    while [ "$i" -lt $(($2 * 10)) ]; do
        grep -Eq "$1" "$LOG" 2>/dev/null && return 0
        sleep 0.1
        i=$((i + 1))
    done
    return 1
}

# Myra looks at the pointer once a frame: a press shorter than a frame can pass unseen.
click_at() {
    xdotool mousemove --window "$WIN" "$1" "$2"
    sleep 0.15
    xdotool mousedown 1
    sleep 0.15
    xdotool mouseup 1
    sleep 0.3
}

if [ "$BUILD" -eq 1 ]; then
    say "building"
    dotnet build "$ROOT/src/Orvex.Desktop" -v q -nologo >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log"; fail "build failed"; }
fi
APP="$ROOT/src/Orvex.Desktop/bin/Debug/net10.0/Orvex.Desktop.dll"
[ -f "$APP" ] || fail "no build at $APP"

# A display nobody uses.
N=90
while [ -e "/tmp/.X11-unix/X$N" ] || [ -e "/tmp/.X$N-lock" ]; do N=$((N + 1)); done
Xvfb ":$N" -screen 0 1920x1080x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
XVFB_PID=$!
export DISPLAY=":$N"
i=0
until xdpyinfo >/dev/null 2>&1 || xdotool getmouselocation >/dev/null 2>&1; do
    i=$((i + 1)); [ "$i" -gt 50 ] && fail "Xvfb :$N did not come up"; sleep 0.1
done

CFG="$WORK/config"
mkdir -p "$CFG"
echo '{"layout":"windows","IP_ADDRESS":"127.0.0.1","AUTO_CONNECT":1}' >"$CFG/prefs.json"
say "starting the app on $DISPLAY"
ALSOFT_DRIVERS=null dotnet "$APP" --demo --config-dir "$CFG" >"$LOG" 2>&1 &
APP_PID=$!

wait_for_log "Changed screen to main" 30 || fail "the app never reached the main screen"
WIN=""
i=0
while [ -z "$WIN" ]; do
    WIN=$(xdotool search --name "Orvex Companion" 2>/dev/null | head -n 1)
    i=$((i + 1)); [ "$i" -gt 50 ] && fail "no window"; sleep 0.1
done
sleep 2  # the screen's slide-in ends

# Where the UDP port field is: right of its caption, which OCR finds.
import -window "$WIN" "$WORK/main.png" || fail "cannot capture the window"
UDP=$(tesseract "$WORK/main.png" - tsv 2>/dev/null | awk -F'\t' '$12 == "UDP" { print $7 + 300, $8 + int($10 / 2); exit }')
[ -n "$UDP" ] || fail "no \"UDP port\" caption on the main screen"
set -- $UDP
say "clicking the UDP port field at $1,$2"
click_at "$1" "$2"

PORT=$(python3 -c 'import socket; s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
say "typing port $PORT and Enter"
xdotool key --delay 120 End BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace
xdotool type --delay 120 "$PORT"
sleep 0.2
xdotool key Return
sleep 0.5

# START is the large button in the start colour.
convert "$WORK/main.png" -fuzz 2% -fill black +opaque "srgb(109,184,83)" -fill white -opaque "srgb(109,184,83)" "$WORK/mask.png"
START=$(convert "$WORK/mask.png" -define connected-components:verbose=true -define connected-components:area-threshold=2000 \
    -connected-components 8 null: 2>/dev/null | awk '/gray\(255\)/ { split($3, c, ","); print int(c[1]), int(c[2]); exit }')
[ -n "$START" ] || fail "no START button found"
set -- $START
say "clicking START at $1,$2"
click_at "$1" "$2"
wait_for_log "SIM: run state .* -> simulation mode" 15 || fail "the emulator never started"
sleep 1

say "pressing Space"
xdotool key space
sleep 0.4
import -window "$WIN" "$OUT/notice.png"
wait_for_log "SIM: emergency stop" 5 || fail "Space sent no emergency stop"

say "the port typed reached the session:"
grep -F "$PORT" "$LOG" | sed "s/^/  | /"
grep -E "Emergency stop from the keyboard|SIM: emergency stop|SIM: run state" "$LOG" | sed 's/^/  | /'
say "window with the notice: $OUT/notice.png"
finish 0
