#!/usr/bin/env bash
# Key-to-ear latency of the real game on a private PulseAudio server with a null sink.
#
#   tools/key-latency.sh [OUT_DIR]
#
# Builds the game (or runs GAME_BIN, a built game folder, e.g. one of another commit), starts a PulseAudio
# daemon of its own on a socket in OUT_DIR with a 48 kHz float stereo null sink as the only sink, runs the game
# under a virtual display with seven characters on the stage, and then tools/key_latency.py presses KEY
# (default shift+1: the solo button of slot 1, which silences six characters at once, so the change is heard at
# once; a mute alone waits for its character's next note) PRESSES times (default 12), each undone a second
# later, half a loop period and two seconds apart, after one loop period (PERIOD, the two verses of 9.6 s) of
# plain play, while it captures the sink. Prints each press's latency from key to the first changed sample, the
# median and the worst, and the game's audio log lines. PRESSES=0 records SECONDS_PLAIN (default 60) seconds
# without a press and lists every place where the stream stops repeating itself (a hole, a splice or a loss).
# LOAD=N adds N busy processes for the run. Needs: pulseaudio, pulseaudio-utils, Xvfb, xdotool, python3-numpy.
set -euo pipefail

out=${1:-$(mktemp -d -t key-latency.XXXXXX)}
key=${KEY:-shift+1}
presses=${PRESSES:-12}
load=${LOAD:-0}
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
for tool in pulseaudio parec pactl Xvfb xdotool; do
    command -v "$tool" >/dev/null || { echo "key-latency: '$tool' is needed but not installed" >&2; exit 2; }
done
py=""
for candidate in ${PYTHON:-} python3 /usr/bin/python3; do
    "$candidate" -c 'import numpy' 2>/dev/null && { py=$candidate; break; }
done
[ -n "$py" ] || { echo "key-latency: a python3 with numpy is needed (python3-numpy)" >&2; exit 2; }
[[ "$presses" =~ ^[0-9]+$ ]] || { echo "key-latency: PRESSES must be a whole number" >&2; exit 2; }
[[ "$load" =~ ^[0-9]+$ ]] || { echo "key-latency: LOAD must be a whole number" >&2; exit 2; }

bin="$out/bin"
if [ -n "${GAME_BIN:-}" ]; then
    rm -rf "$bin"; cp -r "$GAME_BIN" "$bin"
else
    echo "== build"
    dotnet build "$repo/src/GrooveSquad" -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
    rm -rf "$bin"; cp -r "$repo/src/GrooveSquad/bin/Debug/net10.0" "$bin"
fi

pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
}
trap cleanup EXIT

# A sound server of our own: its own runtime folder and socket, a null sink, nothing from the user's setup.
pa="$out/pulse"
rm -rf "$pa"; mkdir -p "$pa"
export PULSE_RUNTIME_PATH="$pa" PULSE_STATE_PATH="$pa" PULSE_SERVER="unix:$pa/native"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=file:"$pa/daemon.log" \
    -L "module-native-protocol-unix socket=$pa/native auth-anonymous=1" \
    -L "module-null-sink sink_name=capture rate=48000 format=float32le channels=2" &
pids+=($!)
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink capture
echo "== sound server: $(pactl info | grep -E 'Server Version|Default Sample')"

exec 3< <(exec Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>"$out/xvfb.log")
pids+=($!)
read -r -u 3 display_number
export DISPLAY=":$display_number"

data="$out/data"
rm -rf "$data"; mkdir -p "$data"
echo '{ "consent_required": false, "remote_config": "none" }' >"$data/services.json"
"$bin/GrooveSquad" --data-dir "$data" --windowed 1280x720 >"$out/stdout.log" 2>"$out/stderr.log" &
game_pid=$!
pids+=($game_pid)
timeout 60 xdotool search --sync --name '^Groove Squad$' >/dev/null || true
sleep 5
# The visible one: the start's hidden probe window has the same name.
wid=$(xdotool search --onlyvisible --name '^Groove Squad$' | tail -1)
[ -n "$wid" ] || { echo "key-latency: the game window did not open" >&2; exit 1; }

press() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; }
press 853 523; sleep 1.5        # home: Mix Beat
press 420 275; sleep 2.5        # theme selection: the first theme
for i in 0 1 2 3 4 5 6; do press $(( 57 + 65 * i )) 567; sleep 0.4; done
xdotool mousemove --window "$wid" 640 40
sleep 3

for _ in $(seq 1 "$load"); do (while :; do :; done) & pids+=($!); done
echo "== recording $presses presses of '$key' (load: $(cut -d' ' -f1-3 /proc/loadavg), $load busy processes added)"
"$py" "$repo/tools/key_latency.py" record --server "$PULSE_SERVER" --source capture.monitor --window "$wid" \
    --out "$out" --presses "$presses" --key "$key" --period "${PERIOD:-9.6}" --seconds "${SECONDS_PLAIN:-60}"
echo "== load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
if (( presses > 0 )); then "$py" "$repo/tools/key_latency.py" analyse "$out"
else "$py" "$repo/tools/key_latency.py" repeat "$out"; fi
echo "== the game's audio log"
grep -h "Audio\|audio\|grid" "$data"/logs/*.log 2>/dev/null | sed 's/^/  /' | head -40 || true
