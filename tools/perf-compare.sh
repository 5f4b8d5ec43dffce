#!/usr/bin/env bash
# The app beside a bare MonoGame window (bench/Orvex.BareWindow: the same window size, pacing and clear colour,
# nothing else), all in one run on one Xvfb, no sound device. Both are built the same way: BUILD=packaged (the
# default) publishes each as the downloads are built (self-contained, one file, compiled ahead), BUILD=release runs
# plain Release builds with the runtime installed. For each case the two run in turn, bare then app, PAIRS times
# (default 3), RUN_SECONDS each (default 30); ratios are taken pair by pair and their median is printed, so a
# machine whose speed drifts during the run still compares like with like. The simulator is the emulator in a
# process of its own (src/Orvex.Simulator on its usual loopback ports), as a real simulator is another machine:
# the app's figures are the app's alone. Discovery asks 127.0.0.1 only.
#   alone      the discovery screen, idle, nothing answering
#   discovery  the discovery screen, idle, listing the emulator
#   still      the main screen connected to the emulator, the seat still
#   moving     the same, with a game (samples/Orvex.GameSample) streaming its car's motion to the emulator, whose
#              feedback moves the seat and the 3D preview at 50 Hz
# Usage: tools/perf-compare.sh [case ...]   (default: alone discovery still moving)
set -euo pipefail

cd "$(dirname "$0")/.."
RUN_SECONDS=${RUN_SECONDS:-30}
PAIRS=${PAIRS:-3}
CASES=("$@")
[ ${#CASES[@]} -gt 0 ] || CASES=(alone discovery still moving)
FRAMES=$((RUN_SECONDS * 30))

BUILD=${BUILD:-packaged}
# The emulator takes its usual ports; a simulator already on them would answer instead of it.
if ss -ltn 2>/dev/null | grep -q ':50020 '; then
    echo "TCP port 50020 is taken: the emulator needs its usual ports for this script" >&2
    exit 2
fi
echo "Building (Release)..." >&2
for p in src/Orvex.Simulator samples/Orvex.GameSample; do
    dotnet build -c Release -v quiet -nologo "$p" >/dev/null
done
SIM=(dotnet src/Orvex.Simulator/bin/Release/net10.0/Orvex.Simulator.dll)
GAME=samples/Orvex.GameSample/bin/Release/net10.0/Orvex.GameSample.dll

. tools/headless.sh
start_display orvex-perf

case "$BUILD" in
packaged)
    echo "Publishing the app and the bare window as the downloads are built..." >&2
    rid=linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')
    dotnet publish src/Orvex.Desktop -c Release -r "$rid" -nologo -v quiet -p:OrvexPackage=true -o "$WORK/pub/app" >/dev/null
    dotnet publish bench/Orvex.BareWindow -c Release -r "$rid" -nologo -v quiet -p:SelfContained=true \
        -p:PublishReadyToRun=true -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:DebugType=none \
        -o "$WORK/pub/bare" >/dev/null
    APP=("$WORK/pub/app/Orvex.Desktop")
    BARE=("$WORK/pub/bare/Orvex.BareWindow")
    ;;
release)
    for p in src/Orvex.Desktop bench/Orvex.BareWindow; do
        dotnet build -c Release -v quiet -nologo "$p" >/dev/null
    done
    APP=(dotnet src/Orvex.Desktop/bin/Release/net10.0/Orvex.Desktop.dll)
    BARE=(dotnet bench/Orvex.BareWindow/bin/Release/net10.0/Orvex.BareWindow.dll)
    ;;
*) echo "BUILD is packaged or release, not $BUILD" >&2; exit 2 ;;
esac

SIM_PID=
stop_sim() {
    [ -n "$SIM_PID" ] && kill "$SIM_PID" 2>/dev/null && wait "$SIM_PID" 2>/dev/null || true
    SIM_PID=
}
trap 'stop_sim; stop_headless' EXIT

# bare DIR: one run of the bare window. Leaves DIR/stats.json.
bare() {
    local dir=$1
    mkdir -p "$dir"
    timeout -s TERM -k 10 $((RUN_SECONDS + 20)) "${BARE[@]}" --frames "$FRAMES" --stats-json "$dir/stats.json" \
        >"$dir/out" 2>&1 || echo "bare window in $dir ended with $?" >&2
}

# app CASE DIR: one run of the app in the case's state. Leaves DIR/stats.json.
app() {
    local case=$1 dir=$2
    mkdir -p "$dir/config" "$dir/state"
    # Servers point at a closed loopback port: the run never leaves this machine.
    echo '{"HelpHost":"http://127.0.0.1:9","ParameterServer":"http://127.0.0.1:9","UpdateServer":"http://127.0.0.1:9","NewsServer":"http://127.0.0.1:9"}' \
        >"$dir/config/settings.json"
    if [ "$case" = alone ] || [ "$case" = discovery ]; then
        echo '{"layout":"windows"}' >"$dir/config/prefs.json"
    else
        echo '{"layout":"windows","IP_ADDRESS":"127.0.0.1","AUTO_CONNECT":1}' >"$dir/config/prefs.json"
    fi
    if [ "$case" != alone ]; then
        "${SIM[@]}" --model ORV2 --listen 127.0.0.1 --no-console >"$dir/sim.out" 2>&1 &
        SIM_PID=$!
        for _ in $(seq 100); do grep -q '^Listening:' "$dir/sim.out" && break; sleep 0.1; done
    fi
    XDG_STATE_HOME="$dir/state" timeout -s TERM -k 20 $((RUN_SECONDS + 20)) \
        "${APP[@]}" --discovery-address 127.0.0.1 --config-dir "$dir/config" --stats-json "$dir/stats.json" --frames "$FRAMES" \
        >"$dir/app.out" 2>&1 &
    local pid=$!
    if [ "$case" = moving ]; then
        # The game joins once the app shows the main screen, on the emulator's usual command and UDP ports.
        for _ in $(seq 300); do
            grep -q 'Changed screen to main' "$dir/app.out" && break
            sleep 0.1
        done
        if grep -q 'Changed screen to main' "$dir/app.out"; then
            dotnet "$GAME" --ip 127.0.0.1 --port 50020 --discovery-port 50010 --seconds $((RUN_SECONDS + 5)) >"$dir/game.out" 2>&1 &
            BESIDE_PID=$!
        else
            echo "moving: the app in $dir never showed the main screen" >&2
        fi
    fi
    wait "$pid" && echo 0 >"$dir/rc" || echo $? >"$dir/rc"
    if [ -n "$BESIDE_PID" ]; then
        kill "$BESIDE_PID" 2>/dev/null || true
        wait "$BESIDE_PID" 2>/dev/null || true
        BESIDE_PID=
    fi
    stop_sim
}

for c in "${CASES[@]}"; do
    for p in $(seq "$PAIRS"); do
        echo "$c, pair $p of $PAIRS..." >&2
        bare "$WORK/$c/$p/bare"
        app "$c" "$WORK/$c/$p/app"
    done
done

# One JSON array of every pair: case, the bare window's and the app's figures.
for c in "${CASES[@]}"; do
    for p in $(seq "$PAIRS"); do
        d="$WORK/$c/$p"
        if [ -s "$d/bare/stats.json" ] && [ -s "$d/app/stats.json" ]; then
            jq -c --arg case "$c" --slurpfile bare "$d/bare/stats.json" '{case: $case, bare: $bare[0], app: .}' "$d/app/stats.json"
        else
            echo "$c pair $p left no figures (see $d)" >&2
        fi
    done
done | jq -s . >"$WORK/pairs.json"

echo
echo "$(nproc) cores; $BUILD builds; $PAIRS pairs of ${RUN_SECONDS} s a case; medians over the pairs, ratios app / bare pair by pair."
echo
echo "| Case | CPU after the first second, cores app / bare (× bare) | CPU s of the whole run app / bare | Work p99 ms app / bare | Allocated per frame after the first second KB | Gen-2 GCs after the first second | Peak working set MiB app / bare (× bare) | Start to first frame ms app / bare (× bare) |"
echo "|---|---|---|---|---|---|---|---|"
jq -r --argjson seconds "$RUN_SECONDS" --argjson order "$(printf '%s\n' "${CASES[@]}" | jq -R . | jq -s .)" '
    def median: sort | if length == 0 then 0 elif length % 2 == 1 then .[length / 2 | floor] else (.[length / 2 - 1] + .[length / 2]) / 2 end;
    def r(n): . * pow(10; n) | round / pow(10; n);
    def verdict(ok): if ok then "met" else "**missed**" end;
    def idle: . == "alone" or . == "discovery" or . == "still";
    . as $all
    | $order[] as $case
    | ($all | map(select(.case == $case))) as $runs
    | select($runs | length > 0)
    | ($runs | map(.app.cpuSeconds) | median) as $cpuA | ($runs | map(.bare.cpuSeconds) | median) as $cpuB
    | ($runs | map(.app.steadyCpuSeconds / .app.steadySeconds) | median) as $coreA | ($runs | map(.bare.steadyCpuSeconds / .bare.steadySeconds) | median) as $coreB
    | ($runs | map((.app.steadyCpuSeconds / .app.steadySeconds) / (.bare.steadyCpuSeconds / .bare.steadySeconds)) | median) as $cpuX
    | ($runs | map(.app.workMs.p99) | median) as $p99A | ($runs | map(.bare.workMs.p99) | median) as $p99B
    | ($runs | map(.app.steadyAllocatedBytesPerFrameMean / 1024) | median) as $kb
    | ($runs | map(.app.steadyGen2Collections) | max) as $gen2
    | ($runs | map(.app.peakWorkingSetBytes / 1048576) | median) as $wsA | ($runs | map(.bare.peakWorkingSetBytes / 1048576) | median) as $wsB
    | ($runs | map(.app.peakWorkingSetBytes / .bare.peakWorkingSetBytes) | median) as $wsX
    | ($runs | map(.app.startToFirstFrameMs) | median) as $ffA | ($runs | map(.bare.startToFirstFrameMs) | median) as $ffB
    | ($runs | map(.app.startToFirstFrameMs / .bare.startToFirstFrameMs) | median) as $ffX
    | (if ($case | idle) then 0.25 else 1.5 end) as $cpuT
    | "| \($case) "
      + "| \($coreA | r(3)) / \($coreB | r(3)) (\($cpuX | r(2))×; target ≤ \($cpuT)×: \(verdict($cpuX <= $cpuT))) "
      + "| \($cpuA | r(1)) / \($cpuB | r(1)) "
      + "| \($p99A | r(1)) / \($p99B | r(1))" + (if ($case | idle) then "" else " (target ≤ 16: \(verdict($p99A <= 16)))" end) + " "
      + "| \($kb | r(1))" + (if ($case | idle) then "" else " (target ≤ 16: \(verdict($kb <= 16)))" end) + " "
      + "| \($gen2)" + (if ($case | idle) then "" else " in \($seconds) s (target 0 in 60 s: \(verdict($gen2 == 0)))" end) + " "
      + "| \($wsA | r(1)) / \($wsB | r(1)) (\($wsX | r(2))×; target ≤ 1.3×: \(verdict($wsX <= 1.3))) "
      + "| \($ffA | round) / \($ffB | round) (\($ffX | r(2))×; target ≤ 2×: \(verdict($ffX <= 2))) |"
' "$WORK/pairs.json"
echo
for c in "${CASES[@]}"; do
    for p in $(seq "$PAIRS"); do
        rc=$(cat "$WORK/$c/$p/app/rc" 2>/dev/null || echo "?")
        [ "$rc" = 0 ] || echo "$c pair $p: the app ended with $rc (124/143: stopped at the time limit; its last figures count)"
    done
done
[ " ${CASES[*]} " != *" moving "* ] || echo "moving, the game's last line: $(tail -1 "$WORK/moving/1/app/game.out" 2>/dev/null || echo none)"
echo "Logs and figures: $WORK"
