#!/usr/bin/env bash
# Frame figures of the real game over a stretch of time, under a virtual display at 1280x720.
#
#   tools/frame-stats.sh [home|stage] [SECONDS] [OUT_FILE]
#
# Starts the Release build with `--stats` on a fresh data folder (the sound cache as it is), waits for the home
# screen, and for "stage" walks with the mouse to the first theme's stage and puts seven sounds on it. Then it
# keeps the `--stats` lines of the next SECONDS (default 30) in OUT_FILE and prints their medians, the largest
# resident memory and the load averages. Needs Xvfb and xdotool; builds first.
set -euo pipefail

screen=${1:-home}
seconds=${2:-30}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d -t frame-stats.XXXXXX)
out=${3:-$work/stats-$screen.txt}
[[ "$screen" == home || "$screen" == stage ]] || { echo "frame-stats: the screen is home or stage, not '$screen'" >&2; exit 2; }
[[ "$seconds" =~ ^[1-9][0-9]*$ ]] || { echo "frame-stats: SECONDS must be a positive whole number, not '$seconds'" >&2; exit 2; }
for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null || { echo "frame-stats: '$tool' is needed but not installed" >&2; exit 2; }
done

dotnet build -c Release "$repo/src/GrooveSquad" -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

exec 3< <(exec Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>"$work/xvfb.log")
xvfb_pid=$!
read -r -u 3 display_number
export DISPLAY=":$display_number"
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

data="$work/data"
stats="$work/stats.txt"
# The figures are of the screens, not of the consent dialog a first launch shows over them, nor of test ads.
mkdir -p "$data"; echo '{ "consent_required": false, "remote_config": "none" }' >"$data/services.json"
"$repo/src/GrooveSquad/bin/Release/net10.0/GrooveSquad" --data-dir "$data" --windowed 1280x720 --stats "$stats" \
    >"$work/stdout.log" 2>&1 &
game_pid=$!
wid=$(timeout 60 xdotool search --sync --name '^Groove Squad$' | head -1)
[ -n "$wid" ] || { echo "frame-stats: the game window did not open" >&2; exit 1; }
for _ in $(seq 1 600); do grep -q -F "Home screen shown" "$data/logs/game.log" 2>/dev/null && break; sleep 0.1; done
sleep 2

click() { xdotool mousemove "$1" "$2"; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "$3"; }
if [ "$screen" = stage ]; then
    click 853 527 1.5           # home: Mix Beat
    click 420 273 2             # theme selection: the first theme
    for i in 0 2 4 6 8 10 12; do click $(( 58 + i * 647 / 10 )) 567 0.5; done
    sleep 3
    xdotool mousemove 640 40
fi

skip=$(wc -l <"$stats")
sleep "$seconds"
tail -n +"$((skip + 1))" "$stats" | head -n "$seconds" >"$out"
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""

median() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$out" | sort -g | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
maxof() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$out" | sort -g | tail -1; }
echo "$screen over $(wc -l <"$out") s (medians): fps=$(median fps) update_ms=$(median update_ms) drawlist_ms=$(median drawlist_ms)" \
    "render_ms=$(median render_ms) vertices=$(median vertices) (most $(maxof vertices)) rss_mb=$(median rss_mb) (most $(maxof rss_mb))"
echo "load average $(cut -d' ' -f1-3 /proc/loadavg); lines in $out"
grep -c -E '\[error\]|Exception' "$data/logs/game.log" | xargs echo "error lines in the log (the stage's known check lines included):"
