# Sourced by the tools that run the real window. start_xvfb SIZE LOG starts one Xvfb of SIZE (e.g. 1920x1080) on
# the first free display from :90, exports DISPLAY and ALSOFT_DRIVERS=null (no sound device) and sets XVFB_PID for
# the caller's cleanup; it returns once the display's socket is there.
start_xvfb() {
    local n=90
    while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 "$1x24" -nolisten tcp >"$2" 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export ALSOFT_DRIVERS=null
}
