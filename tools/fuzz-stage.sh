#!/usr/bin/env bash
# Random input on the stage with seven characters, in a real window under a virtual display.
#
#   tools/fuzz-stage.sh [MINUTES] [OUT_DIR]
#
# Builds the game, runs a copy of it (so a rebuild meanwhile does not disturb the run) on a fresh data folder,
# puts seven characters on the stage and then, for MINUTES (default 10), sends random clicks, drags, keys
# (1-7, Esc, F11) and window resizes. Esc leaves the stage, so the run walks back to it afterwards. Screenshots
# go to OUT_DIR/shots every 30 s. At the end the game's log and its console output are searched for exceptions
# and error lines (the game's trace prints are marked "[diagnostic]" and do not count); the status is 1 when any
# is found.
#
# Needs: Xvfb, xdotool, xwd and ImageMagick's convert (the CI script installs the first two).
# FUZZ_SEED fixes the random choices; FUZZ_FRESH_CACHE=1 starts with an empty sound cache (a first launch);
# FUZZ_CONSENT=1 leaves the consent dialog in (it is skipped otherwise, with the shipped ads on either way).
set -euo pipefail

minutes=${1:-10}
out=${2:-$(mktemp -d -t fuzz-stage.XXXXXX)}
seed=${FUZZ_SEED:-$RANDOM}
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out/shots"
for tool in Xvfb xdotool xwd convert; do
    command -v "$tool" >/dev/null || { echo "fuzz-stage: '$tool' is needed but not installed" >&2; exit 2; }
done
[[ "$minutes" =~ ^[0-9]+$ ]] || { echo "fuzz-stage: MINUTES must be a whole number, not '$minutes'" >&2; exit 2; }
RANDOM=$seed

echo "== build"
dotnet build "$repo/src/GrooveSquad" -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
bin="$out/bin"
cp -r "$repo/src/GrooveSquad/bin/Debug/net10.0" "$bin"

data="$out/data"
# The consent dialog would stop the walk to the stage; the ads run as they do once it is answered.
if [ "${FUZZ_CONSENT:-0}" != 1 ]; then mkdir -p "$data"; echo '{ "consent_required": false }' > "$data/services.json"; fi
if [ "${FUZZ_FRESH_CACHE:-0}" = 1 ]; then export XDG_CACHE_HOME="$out/cache"; fi

# A display of our own, on a free number.
exec 3< <(exec Xvfb -displayfd 1 -screen 0 2560x1440x24 -nolisten tcp 2>"$out/xvfb.log")
xvfb_pid=$!
read -r -u 3 display_number
export DISPLAY=":$display_number"
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

"$bin/GrooveSquad" --data-dir "$data" --windowed 1280x720 >"$out/stdout.log" 2>"$out/stderr.log" &
game_pid=$!
wid=$(timeout 60 xdotool search --sync --name '^Groove Squad$' | head -1)
[ -n "$wid" ] || { echo "fuzz-stage: the game window did not open" >&2; exit 1; }
sleep 4

declare -A count=()
note() { count[$1]=$(( ${count[$1]:-0} + 1 )); }

geometry() {  # sets W and H to the window's size
    eval "$(xdotool getwindowgeometry --shell "$wid" | grep -E '^(WIDTH|HEIGHT)=')"
    W=$WIDTH; H=$HEIGHT
}
press() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; }
key() { xdotool keydown --window "$wid" "$1"; sleep 0.2; xdotool keyup --window "$wid" "$1"; }
# A point given in thousandths of the 1280x720 window the walk to the stage uses.
at() { press $(( $1 * 1280 / 1000 )) $(( $2 * 720 / 1000 )); }
shot() {
    geometry
    local pos; pos=$(xdotool getwindowgeometry "$wid" | sed -n 's/.*Position: \([0-9]*\),\([0-9]*\).*/\1+\2/p')
    xwd -root -silent | convert xwd:- -crop "${W}x${H}+${pos}" +repage "$out/shots/$(printf '%04d' "${count[shot]:-0}")-$1-${W}x${H}.png" 2>/dev/null || true
    note shot
}

# A full-screen test ad (its backdrop is the one colour #101322) takes no key: its close button, top right,
# comes up after a few seconds (a rewarded ad's once it has run), so it is pressed until the ad is gone.
ad_up() { [ "$(xwd -id "$wid" -silent 2>/dev/null | convert xwd:- -format '%[hex:p{8,8}]' info: 2>/dev/null)" = 101322 ]; }
close_ad() {
    local tries=0
    while ad_up && (( tries++ < 15 )); do
        # 90 canvas units in from the corner; the canvas is 1920x1080 (1080x1920 in portrait) scaled to fit.
        geometry
        local rw=1920 rh=1080 u; (( H > W )) && { rw=1080; rh=1920; }
        u=$(( W * 1000 / rw )); (( H * 1000 / rh < u )) && u=$(( H * 1000 / rh ))
        press $(( W - 90 * u / 1000 )) $(( 90 * u / 1000 )); sleep 0.8
    done
    (( tries > 0 )) && note ad-closed
    return 0
}

# From anywhere back to the stage, at 1280x720, with seven characters: an ad closed, popups and screens closed
# with Esc down to the home screen, then Mix Beat, the first theme, and seven taps on the palette.
to_stage() {
    xdotool windowsize "$wid" 1280 720; sleep 0.8
    close_ad
    for _ in 1 2 3 4; do key Escape; sleep 0.6; done
    # The right end of Mix Beat and the palette's left half stay clear of the collapsible rectangle ad.
    at 766 732; sleep 1.5          # home: Mix Beat
    at 328 380; sleep 2.5          # theme selection: the first theme
    close_ad                       # the theme's interstitial, if one came
    for i in 0 1 2 3 4 5 6; do at $(( (58 + 65 * i) * 1000 / 1280 )) 788; sleep 0.4; done
    sleep 1
    note enter
}

to_stage
shot stage-entered

end=$(( $(date +%s) + minutes * 60 ))
next_shot=$(( $(date +%s) + 30 ))
next_walk=$(( $(date +%s) + 60 ))
while (( $(date +%s) < end )); do
    geometry
    (( W < 2 )) && W=2; (( H < 2 )) && H=2
    r=$(( RANDOM % 100 ))
    if (( r < 35 )); then
        press $(( RANDOM % W )) $(( RANDOM % H )); note click
    elif (( r < 60 )); then
        # Mostly from the palette row up onto the stage; sometimes anywhere to anywhere.
        if (( RANDOM % 4 )); then x0=$(( RANDOM % W )); y0=$(( H * 74 / 100 + RANDOM % (H / 10 + 1) )); x1=$(( RANDOM % W )); y1=$(( H * 30 / 100 + RANDOM % (H * 40 / 100 + 1) ))
        else x0=$(( RANDOM % W )); y0=$(( RANDOM % H )); x1=$(( RANDOM % W )); y1=$(( RANDOM % H )); fi
        xdotool mousemove --window "$wid" "$x0" "$y0" mousedown 1
        for s in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $(( x0 + (x1 - x0) * s / 6 )) $(( y0 + (y1 - y0) * s / 6 )); sleep 0.05; done
        if (( RANDOM % 10 == 0 )); then key Escape; note esc-during-drag; fi
        xdotool mouseup 1; note drag
    elif (( r < 78 )); then
        key $(( RANDOM % 7 + 1 )); note key
    elif (( r < 83 )); then
        key Escape; note esc; sleep 0.5
        (( RANDOM % 2 )) && to_stage
    elif (( r < 86 )); then
        key F11; note f11; sleep 1.2; shot fullscreen; key F11; sleep 1
    else
        case $(( RANDOM % 6 )) in
            0) w=$(( RANDOM % 40 + 1 )); h=$(( RANDOM % 40 + 1 )) ;;              # next to nothing
            1) w=$(( 540 + RANDOM % 400 )); h=$(( 900 + RANDOM % 500 )) ;;        # portrait
            2) w=2560; h=1440 ;;
            *) w=$(( 320 + RANDOM % 2240 )); h=$(( 240 + RANDOM % 1200 )) ;;
        esac
        xdotool windowsize "$wid" "$w" "$h"; note resize; sleep 0.6
        (( w > 300 && h > 200 && RANDOM % 3 == 0 )) && shot resized
    fi
    sleep 0.$(( RANDOM % 3 + 1 ))
    kill -0 "$game_pid" 2>/dev/null || { echo "fuzz-stage: the game exited during the run" >&2; break; }
    now=$(date +%s)
    (( RANDOM % 8 == 0 )) && close_ad
    if (( now >= next_shot )); then shot periodic; next_shot=$(( now + 30 )); fi
    if (( now >= next_walk )); then to_stage; shot stage-entered; next_walk=$(( now + 60 )); fi
done

running=1
kill -0 "$game_pid" 2>/dev/null || running=0
if (( running )); then
    to_stage; shot final
    # A window manager's close request is not available under a bare X server; SIGTERM is the desktop's quit.
    kill -TERM "$game_pid" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.2; done
fi
status=0
wait "$game_pid" || status=$?
game_pid=""
# 143: ended by the SIGTERM above, where the game does not yet turn it into an orderly quit.
(( running && status == 143 )) && status=0

log="$data/logs/game.log"
problems=$(grep -h -E '\[error\]|Exception|Unhandled' "$log" "$out/stderr.log" "$out/stdout.log" 2>/dev/null || true)
total=0; summary=""
for k in $(printf '%s\n' "${!count[@]}" | sort); do summary+="$k=${count[$k]} "; [ "$k" != shot ] && [ "$k" != enter ] && total=$(( total + count[$k] )); done
echo "== fuzz-stage: seed $seed, $minutes min, $total actions ($summary)"
echo "   game exit status: $status$( ((running)) || echo ' (exited before the end of the run)')"
echo "   screenshots: $out/shots ($(ls "$out/shots" | wc -l) files); log: $log"
if [ -n "$problems" ] || (( ! running )) || (( status != 0 )); then
    echo "   problems:"; echo "${problems:-    (none in the log)}" | head -50
    exit 1
fi
echo "   no exception and no error line in the log"
