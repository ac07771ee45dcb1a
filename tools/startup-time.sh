#!/usr/bin/env bash
# Start-up time and memory of the real game, measured from outside under a virtual display.
#
#   tools/startup-time.sh [RUNS] [warm|cold] [exe|run] [SETTLE_SECONDS]
#
# Each run starts the Release build on a fresh data folder and times it from the launch to the log line
# "Home screen shown" (the loading scene's own 1.6 s included). "warm" (the default) shares one sound cache,
# filled by an untimed run first; "cold" gives every run an empty one and also waits for the background bake to
# finish, so the peak resident memory (VmHWM) covers it. "exe" (the default) starts the built program; "run"
# starts it through `dotnet run -c Release --no-build`, as a player following the README would. With
# SETTLE_SECONDS, each run then waits that long on the home screen (after the bake, when cold) and also gives the
# resident memory (VmRSS) then: what stays once the start is over. One line a run, then the median. Needs Xvfb;
# builds first.
set -euo pipefail

runs=${1:-5}
mode=${2:-warm}
how=${3:-exe}
settle=${4:-0}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d -t startup-time.XXXXXX)
command -v Xvfb >/dev/null || { echo "startup-time: Xvfb is needed but not installed" >&2; exit 2; }
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "startup-time: RUNS must be a positive whole number, not '$runs'" >&2; exit 2; }
[[ "$mode" == warm || "$mode" == cold ]] || { echo "startup-time: the mode is warm or cold, not '$mode'" >&2; exit 2; }
[[ "$how" == exe || "$how" == run ]] || { echo "startup-time: start with exe or run, not '$how'" >&2; exit 2; }
[[ "$settle" =~ ^[0-9]+$ ]] || { echo "startup-time: SETTLE_SECONDS must be a whole number, not '$settle'" >&2; exit 2; }

dotnet build -c Release "$repo/src/GrooveSquad" -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
exe="$repo/src/GrooveSquad/bin/Release/net10.0/GrooveSquad"

exec 3< <(exec Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>"$work/xvfb.log")
xvfb_pid=$!
read -r -u 3 display_number
export DISPLAY=":$display_number"
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

now_ms() { date +%s%3N; }
# Milliseconds since the epoch of the first log line holding $2, or nothing yet.
line_ms() {
    local line
    line=$(grep -m1 -F "$2" "$1/logs/game.log" 2>/dev/null) || return 0
    date -d "${line:0:23}" +%s%3N
}

# One run: prints "ms hwm_mb rss_mb" (rss_mb after the settling time, 0 without; leaves the game stopped).
run_once() {
    local data=$1 cache=$2 wait_bake=$3 start shown hwm deadline
    mkdir -p "$data"
    # Timed to the home screen, not to a person answering the consent dialog of a first launch or closing an ad.
    echo '{ "consent_required": false, "remote_config": "none" }' >"$data/services.json"
    start=$(now_ms)
    if [ "$how" = run ]; then
        XDG_CACHE_HOME="$cache" dotnet run -c Release --no-build --project "$repo/src/GrooveSquad" -- \
            --data-dir "$data" --windowed 1280x720 >"$data/stdout.log" 2>&1 &
    else
        XDG_CACHE_HOME="$cache" "$exe" --data-dir "$data" --windowed 1280x720 >"$data/stdout.log" 2>&1 &
    fi
    game_pid=$!
    deadline=$((start + 120000))
    shown=""
    while [ -z "$shown" ] && [ "$(now_ms)" -lt "$deadline" ]; do
        sleep 0.02
        shown=$(line_ms "$data" "Home screen shown")
    done
    [ -n "$shown" ] || { echo "startup-time: the home screen did not show in 2 minutes (log in $data)" >&2; cat "$data/stdout.log" >&2; exit 1; }
    if [ "$wait_bake" = 1 ]; then
        while ! grep -q -F "Sounds ready:" "$data/logs/game.log" && [ "$(now_ms)" -lt "$deadline" ]; do sleep 0.1; done
        sleep 1
    fi
    # With `dotnet run` the game is a child of the dotnet host: read the game's own figures.
    local pid=$game_pid
    if [ "$how" = run ]; then pid=$(pgrep -P "$game_pid" | head -1); fi
    local rss=0
    if [ "$settle" -gt 0 ]; then
        sleep "$settle"
        rss=$(awk '/VmRSS/ { printf "%d", $2 / 1024 }' "/proc/$pid/status")
    fi
    hwm=$(awk '/VmHWM/ { printf "%d", $2 / 1024 }' "/proc/$pid/status")
    kill "$game_pid"
    wait "$game_pid" 2>/dev/null || true
    game_pid=""
    echo "$((shown - start)) $hwm $rss"
}

if [ "$mode" = warm ]; then
    echo "== filling the sound cache (untimed)"
    run_once "$work/data-fill" "$work/cache" 1 >/dev/null
fi

times=()
echo "== $runs $mode starts ($how), load average $(cut -d' ' -f1-3 /proc/loadavg)"
for i in $(seq 1 "$runs"); do
    if [ "$mode" = cold ]; then cache="$work/cache-$i"; bake=1; else cache="$work/cache"; bake=0; fi
    read -r ms hwm rss < <(run_once "$work/data-$i" "$cache" "$bake")
    printf 'run %d: %5d ms to "Home screen shown", peak resident %d MB' "$i" "$ms" "$hwm"
    [ "$settle" -gt 0 ] && printf ', resident %d MB %d s later' "$rss" "$settle"
    printf '\n'
    times+=("$ms")
done
median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }')
echo "median: $median ms (load average $(cut -d' ' -f1-3 /proc/loadavg))"
