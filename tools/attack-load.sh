#!/usr/bin/env bash
# Load run of the real window against each hostile peer of tools/Orvex.Attack, all on loopback.
# For a baseline (a --demo session, no attack) and each attack, starts the Release app on one Xvfb for RUN_SECONDS
# (default 20) with --stats-json, runs the attacker beside it and prints one row: frame work (update, draw, present)
# p50/p99/max, peak working set and its ratio to the baseline's, peak managed heap, gen-2 collections and the log
# lines the app wrote per second. Usage: tools/attack-load.sh [attack ...]  (default: all; the baseline always runs)
set -euo pipefail

cd "$(dirname "$0")/.."
RUN_SECONDS=${RUN_SECONDS:-20}
ATTACKS=("$@")
[ ${#ATTACKS[@]} -gt 0 ] || ATTACKS=(discovery telemetry tcpflood udpflood)

echo "Building (Release)..." >&2
dotnet build -c Release -v quiet -nologo src/Orvex.Desktop >/dev/null
dotnet build -c Release -v quiet -nologo tools/Orvex.Attack >/dev/null
APP=src/Orvex.Desktop/bin/Release/net10.0/Orvex.Desktop.dll
ATTACK=tools/Orvex.Attack/bin/Release/net10.0/Orvex.Attack.dll

WORK=$(mktemp -d /tmp/orvex-load.XXXXXX)
XVFB_PID=
ATTACK_PID=
cleanup() {
    [ -n "$ATTACK_PID" ] && kill "$ATTACK_PID" 2>/dev/null || true
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
}
trap cleanup EXIT

# One virtual screen for every run, so that a run's stop never takes the display of the next.
. tools/xvfb.sh
start_xvfb 1920x1080 "$WORK/xvfb.log"

# run NAME: one run of the app; the attacker NAME (none for the baseline) beside it. Leaves NAME/stats.json.
run() {
    local name=$1 dir="$WORK/$1" port=0 extra=()
    mkdir -p "$dir/config" "$dir/state"
    if [ "$name" != baseline ]; then
        local args=("$name" --seconds $((RUN_SECONDS + 15)))
        dotnet "$ATTACK" "${args[@]}" >"$dir/attack.out" 2>&1 &
        ATTACK_PID=$!
        for _ in $(seq 100); do
            port=$(sed -n 's/^port \([0-9]*\)$/\1/p' "$dir/attack.out" | head -1)
            [ -n "$port" ] && break
            sleep 0.1
        done
        [ -n "$port" ] || { echo "$name: the attacker did not start: $(cat "$dir/attack.out")" >&2; return 1; }
    fi
    # Servers point at a closed loopback port: the run never leaves this machine.
    local servers='"HelpHost":"http://127.0.0.1:9","ParameterServer":"http://127.0.0.1:9","UpdateServer":"http://127.0.0.1:9","NewsServer":"http://127.0.0.1:9"'
    case $name in
        baseline)
            echo '{"layout":"windows","IP_ADDRESS":"127.0.0.1","AUTO_CONNECT":1}' >"$dir/config/prefs.json"
            echo "{$servers}" >"$dir/config/settings.json"
            extra=(--demo) ;;
        discovery)
            # The discovery screen, asking loopback; the attacker answers on its own port.
            echo '{"layout":"windows"}' >"$dir/config/prefs.json"
            echo "{$servers,\"DiscoveryPort\":$port}" >"$dir/config/settings.json"
            extra=(--discovery-address 127.255.255.255) ;;
        *)
            echo '{"layout":"windows","IP_ADDRESS":"127.0.0.1","AUTO_CONNECT":1}' >"$dir/config/prefs.json"
            echo "{$servers,\"SimulatorTcpPort\":$port}" >"$dir/config/settings.json" ;;
    esac
    # The app quits itself after the frames of RUN_SECONDS; one whose frames are late is stopped with SIGTERM (it
    # writes its figures then) and killed if it cannot end; the figures it rewrites every second are what remains.
    XDG_STATE_HOME="$dir/state" timeout -s TERM -k 20 $((RUN_SECONDS + 5)) \
        dotnet "$APP" --config-dir "$dir/config" --stats-json "$dir/stats.json" --frames $((RUN_SECONDS * 30)) "${extra[@]}" \
        >"$dir/app.out" 2>"$dir/app.err" && echo 0 >"$dir/rc" || echo $? >"$dir/rc"
    if [ -n "$ATTACK_PID" ]; then
        kill "$ATTACK_PID" 2>/dev/null || true
        wait "$ATTACK_PID" 2>/dev/null || true
        ATTACK_PID=
    fi
}

# row NAME BASE_WS: the table row of one run.
row() {
    local name=$1 base=$2 dir="$WORK/$1" lines label=$1
    if [ ! -s "$dir/stats.json" ]; then
        printf '| %s | no figures: the app left none (see %s) |\n' "$name" "$dir"
        return
    fi
    case $(cat "$dir/rc") in
        124 | 143) label="$name (stopped at the time limit)" ;;
        137) label="$name (killed; its last second's figures)" ;;
    esac
    # Every log line goes to the console as well; the frame line is the stats' own.
    lines=$(cat "$dir/app.out" "$dir/app.err" | grep -cv '^Frames: ' || true)
    jq -r --arg name "$label" --argjson base "$base" --argjson lines "$lines" '
        def mib: . / 1048576 | . * 10 | round / 10;
        def ms: . * 10 | round / 10;
        "| \($name) | \(.frames) | \(.workMs.p50 | ms) | \(.workMs.p99 | ms) | \(.workMs.max | ms) | \(.firstFrameWorkMs | ms) | \(.workAfterFirstSecondMs.max | ms) | \(.peakWorkingSetBytes | mib) | "
        + "\(.peakWorkingSetBytes / $base * 100 | round / 100) | \(.peakManagedHeapBytes | mib) | \(.gen2Collections) | "
        + "\($lines / .seconds * 10 | round / 10) |"' "$dir/stats.json"
}

run baseline
for a in "${ATTACKS[@]}"; do run "$a"; done

base=$(jq -r '.peakWorkingSetBytes' "$WORK/baseline/stats.json" 2>/dev/null || echo 0)
[ "$base" != 0 ] || { echo "the baseline run left no figures (see $WORK)" >&2; exit 1; }
echo
echo "| Run | Frames | Work p50 ms | Work p99 ms | Work max ms | First frame ms | Max after the first second ms | Peak working set MiB | × baseline | Peak managed heap MiB | Gen-2 GCs | Log lines/s |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
row baseline "$base"
for a in "${ATTACKS[@]}"; do row "$a" "$base"; done
echo
for a in "${ATTACKS[@]}"; do echo "$a attacker: $(tail -1 "$WORK/$a/attack.out")"; done
echo "Logs and figures: $WORK"
