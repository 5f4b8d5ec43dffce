#!/usr/bin/env bash
# Retakes every picture under docs/screenshots that the README shows, the same way each time: one Release build, one
# Xvfb, one app run per picture, every run on loopback with its own config folder.
# Usage: tools/screenshots.sh [OUT]   (OUT defaults to docs/screenshots; a scratch folder to compare first)
# Needs Xvfb and python3 (holds a UDP port for the port-in-use picture). JOBS (default 4) scene runs go side by side;
# the --demo runs go one after another, as each starts an emulator on the default ports.
set -euo pipefail

cd "$(dirname "$0")/.."
OUT=${1:-docs/screenshots}
JOBS=${JOBS:-4}
started=$(date +%s)

echo "Building (Release)..." >&2
dotnet build -c Release -v quiet -nologo src/Orvex.Desktop >/dev/null
APP=$PWD/src/Orvex.Desktop/bin/Release/net10.0/Orvex.Desktop.dll

WORK=$(mktemp -d /tmp/orvex-shots.XXXXXX)
XVFB_PID=
HOLD_PID=
cleanup() {
    [ -n "$HOLD_PID" ] && kill "$HOLD_PID" 2>/dev/null || true
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT

# The window takes at most nine tenths of the screen, else it shrinks: the portrait window (720 x 1280) needs 1440
# lines to keep its design size.
. tools/xvfb.sh
start_xvfb 1920x1440 "$WORK/xvfb.log"

# Servers point at a closed loopback port: no run leaves this machine.
SERVERS='{"HelpHost":"http://127.0.0.1:9","ParameterServer":"http://127.0.0.1:9","UpdateServer":"http://127.0.0.1:9","NewsServer":"http://127.0.0.1:9"}'

# A UDP port nothing on loopback holds, for the app to listen on (a parallel run may hold the default 28067).
free_udp_port() {
    python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
}

# config NAME PREFS: a fresh config folder with PREFS as prefs.json; prints its path.
config() {
    local dir="$WORK/config/$1"
    mkdir -p "$dir"
    printf '%s\n' "$2" >"$dir/prefs.json"
    printf '%s\n' "$SERVERS" >"$dir/settings.json"
    printf '%s\n' "$dir"
}

# shot PATH FRAMES CONFIGDIR ARGS...: one app run that saves PATH (relative to OUT).
shot() {
    local path=$1 frames=$2 dir=$3
    shift 3
    mkdir -p "$OUT/$(dirname "$path")"
    if ! XDG_STATE_HOME="$dir/state" XDG_DATA_HOME="$dir/data" dotnet "$APP" "$@" --config-dir "$dir" \
        --screenshot "$OUT/$path" --frames "$frames" >"$dir/run.log" 2>&1; then
        echo "FAILED: $path (log: $(tail -3 "$dir/run.log"))" >&2
        return 1
    fi
    echo "$path" >&2
}

WINDOWS='"layout":"windows"'
ANDROID='"layout":"android"'
GERMAN='"locale":"Deutsch (de)"'
connected() { printf '"IP_ADDRESS":"127.0.0.1","AUTO_CONNECT":1,"UDP_LISTENING_PORT":%s' "$(free_udp_port)"; }

# ---- the app with the demo's emulator, one after another ----
shot app/discovery-demo.png 90 "$(config discovery "{$WINDOWS,\"UDP_LISTENING_PORT\":$(free_udp_port)}")" --demo
shot app/layout-choice.png 60 "$(config first-start "{\"UDP_LISTENING_PORT\":$(free_udp_port)}")" --demo
shot app/main-landscape.png 150 "$(config main-landscape "{$WINDOWS,$(connected)}")" --demo
shot app/main-portrait.png 150 "$(config main-portrait "{$ANDROID,$(connected)}")" --demo
shot extras/main-demo.png 150 "$(config main-demo "{$WINDOWS,$(connected)}")" --demo
shot de/discovery.png 90 "$(config de-discovery "{$WINDOWS,$GERMAN,\"UDP_LISTENING_PORT\":$(free_udp_port)}")" --demo
shot de/main-landscape.png 150 "$(config de-main-landscape "{$WINDOWS,$GERMAN,$(connected)}")" --demo
shot de/main-portrait.png 150 "$(config de-main-portrait "{$ANDROID,$GERMAN,$(connected)}")" --demo

# The app's UDP port held by another program: the demo takes a free one and says so in a dialog.
held=$(free_udp_port)
python3 -c 'import socket, sys, time
s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", int(sys.argv[1]))); time.sleep(600)' "$held" &
HOLD_PID=$!
sleep 0.5
shot app/port-in-use.png 150 "$(config port-in-use "{$WINDOWS,\"IP_ADDRESS\":\"127.0.0.1\",\"AUTO_CONNECT\":1,\"UDP_LISTENING_PORT\":$held}")" --demo
kill "$HOLD_PID" 2>/dev/null || true
HOLD_PID=

# ---- scenes (a fake session each, no network), side by side ----
# Lines of "PATH FRAMES SCENE LANGUAGE".
scenes() {
    echo "app/status-bar.png 30 StatusBar en"
    for s in Setup WifiscreenManager NetworkDiscoveryScript SmartplugDiscovery; do echo "setup/$s.png 30 $s en"; done
    for s in ControlSettingsManager LEDScript LimitsScreen SelfTest TractionControl ParkWindow DriftWindow \
        IntervalControl RockingWindow LagCompensation TempManager SensorErrorScreen EmergencyScreen CalibPage \
        ArcadeButtons; do echo "panels/$s.png 30 $s en"; done
    for s in TelemetryManager LatestNews Roadmap GameEngineManager; do echo "online/$s.png 60 $s en"; done
    echo "motion/ORVEX.png 60 ORVEX en"
    echo "motion/DemoParser.png 30 DemoParser en"
    for s in CommandedVsActual SettingsSnapshot Reconnect; do echo "extras/$s.png 60 $s en"; done
    echo "extras/LinkHealth.png 90 LinkHealth en"
    echo "de/setup.png 30 Setup de"
    for s in ControlSettingsManager LEDScript LimitsScreen; do echo "de/$s.png 30 $s de"; done
}
scene_shot() {
    local path=$1 frames=$2 scene=$3 language=$4 prefs="{$WINDOWS}"
    [ "$language" = de ] && prefs="{$WINDOWS,$GERMAN}"
    shot "$path" "$frames" "$(config "scene-${path//\//-}" "$prefs")" --scene "$scene"
}
export -f shot config scene_shot
export APP OUT WORK SERVERS WINDOWS GERMAN
failed=0
scenes | xargs -P "$JOBS" -L 1 bash -c 'scene_shot "$@"' _ || failed=1

echo "Done in $(($(date +%s) - started)) s" >&2
exit $failed
