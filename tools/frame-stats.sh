#!/usr/bin/env bash
# Frame figures of the real game over a stretch of time, under a virtual display.
#
#   tools/frame-stats.sh [--size WxH] [--ads] [--memory] [--shot PNG] [home|themes|solo|stage|mixes] [SECONDS] [OUT_FILE]
#
# Starts the Release build with `--stats` in a window of WxH (default 1280x720) on a fresh data folder (the sound
# cache as it is), waits for the home screen and walks with the mouse to the screen asked for: the theme
# selection, the solo mode, the first theme's stage with seven sounds put on it, or My mixes. Then it keeps the
# `--stats` lines of the next SECONDS (default 30) in OUT_FILE and prints their medians, the largest resident
# memory and the load averages. `--ads` runs with the test ads (otherwise the remote configuration is off, so no
# ad shows). The walk clicks where the landscape layout puts its buttons, so screens other than home need a
# landscape size. `--memory` also prints where the resident memory lies at the end of the figures
# (tools/memory-breakdown.py); `--shot` saves the window then (needs ImageMagick's import). With ads, an
# interstitial that opens during the figures is closed as soon as its close button shows. Needs Xvfb and xdotool;
# builds first.
set -euo pipefail

size=1280x720
ads=off
memory=off
shot=""
while [ $# -gt 0 ]; do
    case "$1" in
        --size) size=${2:-}; shift 2 ;;
        --ads) ads=on; shift ;;
        --memory) memory=on; shift ;;
        --shot) shot=${2:-}; [ -n "$shot" ] || { echo "frame-stats: --shot needs a file" >&2; exit 2; }; shift 2 ;;
        *) break ;;
    esac
done
screen=${1:-home}
seconds=${2:-30}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d -t frame-stats.XXXXXX)
out=${3:-$work/stats-$screen.txt}
[[ "$size" =~ ^([1-9][0-9]*)x([1-9][0-9]*)$ ]] || { echo "frame-stats: the size is WxH, not '$size'" >&2; exit 2; }
width=${BASH_REMATCH[1]}; height=${BASH_REMATCH[2]}
case "$screen" in home|themes|solo|stage|mixes) ;; *) echo "frame-stats: the screen is home, themes, solo, stage or mixes, not '$screen'" >&2; exit 2 ;; esac
[[ "$screen" == home || "$width" -gt "$height" ]] || { echo "frame-stats: the walk to '$screen' needs a landscape size" >&2; exit 2; }
[[ "$seconds" =~ ^[1-9][0-9]*$ ]] || { echo "frame-stats: SECONDS must be a positive whole number, not '$seconds'" >&2; exit 2; }
tools_needed="Xvfb xdotool"; [ -n "$shot" ] && tools_needed="$tools_needed import"
for tool in $tools_needed; do
    command -v "$tool" >/dev/null || { echo "frame-stats: '$tool' is needed but not installed" >&2; exit 2; }
done

dotnet build -c Release "$repo/src/GrooveSquad" -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

exec 3< <(exec Xvfb -displayfd 1 -screen 0 ${width}x${height}x24 -nolisten tcp 2>"$work/xvfb.log")
xvfb_pid=$!
read -r -u 3 display_number
export DISPLAY=":$display_number"
game_pid=""
closer_pid=""
cleanup() {
    [ -n "$closer_pid" ] && kill "$closer_pid" 2>/dev/null || true
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

data="$work/data"
stats="$work/stats.txt"
# The figures are of the screens, not of the consent dialog a first launch shows over them.
mkdir -p "$data"
if [ "$ads" = on ]; then echo '{ "consent_required": false }' >"$data/services.json"
else echo '{ "consent_required": false, "remote_config": "none" }' >"$data/services.json"; fi
"$repo/src/GrooveSquad/bin/Release/net10.0/GrooveSquad" --data-dir "$data" --windowed "$size" --stats "$stats" \
    >"$work/stdout.log" 2>&1 &
game_pid=$!
wid=$(timeout 60 xdotool search --sync --name '^Groove Squad$' | head -1)
[ -n "$wid" ] || { echo "frame-stats: the game window did not open" >&2; exit 1; }
for _ in $(seq 1 600); do grep -q -F "Home screen shown" "$data/logs/game.log" 2>/dev/null && break; sleep 0.1; done
sleep 2

# Places are given at 1280x720; a wider window keeps the layout at the height's scale, centred.
scaled() { echo $(( width / 2 + ($1 - 640) * height / 720 )) $(( $2 * height / 720 )); }
click() { xdotool mousemove $(scaled "$1" "$2"); xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "$3"; }
# With ads, the app-open ad shows over the home screen first: its close button, once it is there.
if [ "$ads" = on ]; then
    for _ in $(seq 1 100); do grep -q -F "Displayed app open ad" "$data/logs/game.log" 2>/dev/null && break; sleep 0.1; done
    # It may also not come (asked for before it had loaded): then the close button is the home screen's Settings.
    if grep -q -F "Displayed app open ad" "$data/logs/game.log"; then sleep 1; click 1220 58 1.5; fi
fi
case "$screen" in
    themes) click 853 527 2 ;;  # home: Mix Beat
    solo) click 427 524 3 ;;    # home: Solo
    mixes) click 113 57 2 ;;    # home: My mixes
    stage)
        click 853 527 1.5       # home: Mix Beat
        click 420 273 2         # theme selection: the first theme
        for i in 0 2 4 6 8 10 12; do click $(( 58 + i * 647 / 10 )) 567 0.5; done
        sleep 3 ;;
esac
xdotool mousemove $(scaled 640 40)
# With ads, entering a screen can bring an interstitial ad break over it: closed once its close button shows, so
# the figures are of the screen with its banner and native views.
if [ "$ads" = on ] && [ "$screen" != home ]; then
    for _ in $(seq 1 60); do grep -q -F "ad ready, show ad" "$data/logs/game.log" && break; sleep 0.1; done
    if grep -q -F "ad ready, show ad" "$data/logs/game.log"; then sleep 2.5; click 1220 58 2; xdotool mousemove $(scaled 640 40); fi
fi
shown=$(grep -c -F "ad ready, show ad" "$data/logs/game.log" || true)
# An ad break can also come during the figures (they follow the verses): closed as above, so the figures stay
# those of the screen and its banner, with a few seconds of the break among them.
if [ "$ads" = on ]; then
    (
        seen=$shown
        while sleep 0.5; do
            now=$(grep -c -F "ad ready, show ad" "$data/logs/game.log" || true)
            [ "$now" -gt "$seen" ] || continue
            seen=$now
            sleep 2.5; click 1220 58 1; xdotool mousemove $(scaled 640 40)
        done
    ) &
    closer_pid=$!
fi

skip=$(wc -l <"$stats")
sleep "$seconds"
tail -n +"$((skip + 1))" "$stats" | head -n "$seconds" >"$out"
[ -n "$closer_pid" ] && { kill "$closer_pid" 2>/dev/null || true; wait "$closer_pid" 2>/dev/null || true; closer_pid=""; }
[ "$memory" = on ] && python3 "$repo/tools/memory-breakdown.py" "$game_pid" "$size" >"$work/memory.txt"
[ -n "$shot" ] && import -window root "$shot"
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""

median() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$out" | sort -g | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
maxof() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" "$out" | sort -g | tail -1; }
echo "$screen at $size, ads $ads, over $(wc -l <"$out") s (medians): fps=$(median fps) update_ms=$(median update_ms)" \
    "drawlist_ms=$(median drawlist_ms) render_ms=$(median render_ms) vertices=$(median vertices) (most $(maxof vertices))" \
    "rss_mb=$(median rss_mb) (most $(maxof rss_mb)) proc_ms=$(median proc_ms) (most $(maxof proc_ms))"
echo "load average $(cut -d' ' -f1-3 /proc/loadavg); lines in $out"
[ "$ads" = on ] && echo "interstitial ads shown during the figures: $(( $(grep -c -F "ad ready, show ad" "$data/logs/game.log" || true) - shown ))"
[ "$memory" = on ] && { echo "resident memory at the end of the figures:"; cat "$work/memory.txt"; }
[ -n "$shot" ] && echo "window saved to $shot"
grep -c -E '\[error\]|Exception' "$data/logs/game.log" | xargs echo "error lines in the log (the stage's known check lines included):"
