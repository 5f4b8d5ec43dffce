# Sourced by the load scripts. start_display NAME: makes the run's folder WORK=/tmp/NAME.XXXXXX and starts one
# virtual screen for every run of the script (so that a run's stop never takes the display of the next) on the first
# free display number from 90; exports DISPLAY and ALSOFT_DRIVERS=null (no sound device). At exit the screen and
# BESIDE_PID, the process a run starts beside the app (none: empty), are stopped.
BESIDE_PID=
XVFB_PID=
stop_headless() {
    [ -n "$BESIDE_PID" ] && kill "$BESIDE_PID" 2>/dev/null || true
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
}

. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"

start_display() {
    WORK=$(mktemp -d "/tmp/$1.XXXXXX")
    trap stop_headless EXIT
    start_xvfb 1920x1080 "$WORK/xvfb.log"
}
