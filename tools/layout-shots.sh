#!/usr/bin/env bash
# Screenshots of every screen and of the popups a player can open by hand, at several window shapes, from the
# real game under Xvfb driven with the mouse. Look at them after a layout change.
#
# Usage: tools/layout-shots.sh OUT_DIR [WxH ...]   (default sizes: 1920x1080 1024x768 2560x1080 720x720 405x720
#                                                   1280x720 1280x300)
# Needs xvfb-run, xdotool and ImageMagick's import; builds nothing (run `dotnet build GrooveSquad.slnx` first).
# PREFS="TextSize=150 IsReducedMotion=1" starts each run with those integer settings (needs sqlite3).
set -euo pipefail

out=${1:?usage: tools/layout-shots.sh OUT_DIR [WxH ...]}
shift
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(1920x1080 1024x768 2560x1080 720x720 405x720 1280x720 1280x300)
for tool in xvfb-run xdotool import; do
    command -v "$tool" >/dev/null || { echo "layout-shots: $tool is missing" >&2; exit 1; }
done
root=$(cd "$(dirname "$0")/.." && pwd)
game="$root/src/GrooveSquad/bin/Debug/net10.0/GrooveSquad.dll"
[ -f "$game" ] || { echo "layout-shots: build first ($game is missing)" >&2; exit 1; }
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# One sound cache for every run, so only the first one bakes.
export XDG_CACHE_HOME="$work/cache"

cat > "$work/drive.sh" <<'DRIVE'
#!/usr/bin/env bash
set -u
game=$1 w=$2 h=$3 out=$4 data=$5
prefix="$out/${w}x${h}"
dotnet "$game" --windowed "${w}x${h}" --frames 20000 --screenshot "$prefix-last.png" --data-dir "$data" &
pid=$!
win=$(xdotool search --sync --name "Groove Squad" | head -1)
sleep 1
import -window "$win" "$prefix-00-loading.png"
for _ in $(seq 1 240); do
    grep -q "Home screen shown" "$data/logs/game.log" 2>/dev/null && break
    sleep 0.5
done
sleep 2

# Window pixels of a point given as the builders give it: an anchor in the canvas (0..1 each) and an offset in
# canvas units. The canvas is never smaller than 1920x1080 (1080x1920 when taller than wide).
pt() {
    awk -v w="$w" -v h="$h" -v ax="$1" -v ay="$2" -v px="$3" -v py="$4" 'BEGIN {
        if (h > w) { rw = 1080; rh = 1920 } else { rw = 1920; rh = 1080 }
        s = w / rw; if (h / rh < s) s = h / rh
        cw = w / s; ch = h / s
        cx = (ax - 0.5) * cw + px; cy = (ay - 0.5) * ch + py
        printf "%d %d\n", w / 2 + cx * s, h / 2 - cy * s }'
}
portrait() { [ "$h" -gt "$w" ]; }
click() { read -r x y <<< "$(pt "$@")"; xdotool mousemove --window "$win" "$x" "$y"; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; }
shot() { import -window "$win" "$prefix-$1.png"; }
esc() { xdotool keydown Escape; sleep 0.5; xdotool keyup Escape; sleep 1; }
# The theme list shrinks to the canvas width less 20 units a side.
fit() { awk -v w="$w" -v h="$h" 'BEGIN { if (h > w) { rw = 1080; rh = 1920 } else { rw = 1920; rh = 1080 }
    s = w / rw; if (h / rh < s) s = h / rh; f = (w / s - 40) / 1300; if (f > 1) f = 1; print f }'; }
thumb() { local f; f=$(fit); click 0.5 0.5 "$(awk -v f="$f" -v i="$1" 'BEGIN { print (i == 0 ? -330 : 330) * f }')" "$(awk -v f="$f" 'BEGIN { print -20 + 170 * f }')"; }
palette() {
    # Taps seven sounds: one row of up to 19 in landscape, rows of 10 in portrait.
    for i in 0 2 4 6 8 10 12; do
        if portrait; then
            local r=$(( i / 10 )) c=$(( i % 10 ))
            click 0.5 0 $(( (c * 97) - 437 )) $(( 274 + (r == 0 ? 48 : -48) ))
        else
            click 0.5 0 $(( (i - 9) * 97 )) 229
        fi
        sleep 0.5
    done
}

shot 01-home
click 1 1 -170 -90; sleep 1.2; shot 02-home-settings; esc
if portrait; then click 0.5 0 0 310; else click 0.5 0 320 290; fi
sleep 1.5; shot 03-themes
thumb 0; sleep 2; palette; sleep 2; shot 04-stage-theme1
click 1 1 -330 -78; sleep 1.2; shot 05-stage-tutorial; esc
click 1 1 -120 -78; sleep 1.2; shot 06-stage-settings; esc
click 0 1 120 -78; sleep 3; esc   # Home, and Esc for the interstitial it may bring once its close shows
thumb 1; sleep 2; palette; sleep 2; shot 07-stage-theme2
click 0 1 120 -78; sleep 3; esc; click 0 1 130 -90; sleep 2
if portrait; then click 0.5 0 0 500; else click 0.5 0 -320 290; fi
sleep 2; shot 08-demo
kill "$pid" 2>/dev/null
wait "$pid" 2>/dev/null
exit 0
DRIVE
chmod +x "$work/drive.sh"

for size in "${sizes[@]}"; do
    w=${size%x*} h=${size#*x}
    echo "layout-shots: ${w}x${h}"
    # The screens, not the consent dialog a first launch shows over them; the shipped test ads stay on.
    mkdir -p "$work/data-$size"
    echo '{ "consent_required": false }' > "$work/data-$size/services.json"
    for pref in ${PREFS:-}; do
        key=${pref%%=*} value=${pref#*=}
        [[ "$key" =~ ^[A-Za-z]+$ && "$value" =~ ^-?[0-9]+$ ]] || { echo "layout-shots: PREFS takes KEY=INTEGER, not $pref" >&2; exit 2; }
        sqlite3 "$work/data-$size/prefs.db" "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value); INSERT OR REPLACE INTO prefs VALUES('$key', $value);"
    done
    xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$work/drive.sh" "$game" "$w" "$h" "$out" "$work/data-$size" \
        > "$work/run-$size.log" 2>&1 || { echo "layout-shots: the run at $size failed:"; tail -20 "$work/run-$size.log"; }
    grep -h "\[error\]" "$work/data-$size/logs/game.log" 2>/dev/null | head -5 || true
done
echo "layout-shots: pictures in $out"
