#!/usr/bin/env python3
"""Key-to-ear latency of the running game, measured on a capture of its sound.

    key_latency.py record --server unix:PATH --source SINK.monitor --window WID --out DIR [--presses N] [--key shift+1]
                          [--period S] [--seconds S]
    key_latency.py analyse DIR
    key_latency.py repeat DIR

record: captures the sink's monitor (float 48 kHz stereo, as the game streams it) with parec, timing the
arrival of every chunk on the monotonic clock, while it sends N presses of KEY to the game window through
XTest, each timed on the same clock the moment the X server has it, and each undone by a second press a second
later (not measured), half a loop period and two seconds apart; it first records one loop period (--period,
the stage's two verses, 9.6 s), so that the capture one loop period before each press shows the stream without
the change.
analyse: maps the capture to the monotonic clock by the earliest-arriving chunks (a sample is heard no later
than its chunk arrived, so the figures err long by the capture's own small delay), finds the loop period
exactly (the stage's sound repeats, sample for sample) and, for each press, the first sample from
which the stream departs from itself one period earlier. Prints each latency, the median and the worst.
repeat: on a capture without presses (--presses 0 records --seconds of it), lists every place where the stream
stops repeating itself one loop period later, and by how many frames the music moved there (a splice, a lost
or an inserted stretch): a stream the device played whole has none.
Needs: parec (pulseaudio-utils), libX11 and libXtst, python3-numpy.
"""
import ctypes
import json
import os
import random
import subprocess
import sys
import threading
import time

RATE = 48000


def record(server, source, window, out, presses, key, period_guess, seconds):
    os.makedirs(out, exist_ok=True)
    x11 = ctypes.CDLL("libX11.so.6")
    xtst = ctypes.CDLL("libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XStringToKeysym.restype = ctypes.c_ulong
    x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
    x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XFlush.argtypes = [ctypes.c_void_p]
    x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
    x11.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
    xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("key_latency: cannot open the X display")
    names = {"shift": "Shift_L", "ctrl": "Control_L", "alt": "Alt_L"}
    codes = []
    for part in key.split("+"):
        code = x11.XKeysymToKeycode(display, x11.XStringToKeysym(names.get(part.lower(), part).encode()))
        if code == 0:
            sys.exit(f"key_latency: no key code for '{part}'")
        codes.append(code)
    *modifiers, keycode = codes

    parec = subprocess.Popen(
        ["parec", f"--server={server}", "-d", source, "--raw", "--format=float32le", f"--rate={RATE}",
         "--channels=2", "--latency-msec=2"], stdout=subprocess.PIPE, bufsize=0)
    chunks = []  # (arrival, total bytes so far)
    data = open(os.path.join(out, "capture.f32"), "wb")
    stop = threading.Event()

    def reader():
        total = 0
        fd = parec.stdout.fileno()
        while not stop.is_set():
            block = os.read(fd, 1 << 16)
            now = time.monotonic()
            if not block:
                break
            data.write(block)
            total += len(block)
            chunks.append((now, total))

    thread = threading.Thread(target=reader, daemon=True)
    thread.start()
    # Two loop periods before the first press give the analysis its reference and the period itself.
    time.sleep(period_guess + 3 if presses else seconds)
    times, others = [], []

    def tap(into):
        x11.XSetInputFocus(display, window, 1, 0)
        for m in modifiers:
            xtst.XTestFakeKeyEvent(display, m, 1, 0)
        x11.XSync(display, 0)
        time.sleep(0.03)
        xtst.XTestFakeKeyEvent(display, keycode, 1, 0)
        x11.XSync(display, 0)
        into.append(time.monotonic())
        time.sleep(0.15)
        xtst.XTestFakeKeyEvent(display, keycode, 0, 0)
        for m in reversed(modifiers):
            xtst.XTestFakeKeyEvent(display, m, 0, 0)
        x11.XSync(display, 0)

    # Each measured press changes the sound (a mute) and a second press a second later undoes it, so that one
    # period later the stream is whole again where a later press finds its reference.
    for _ in range(presses):
        tap(times)
        time.sleep(0.85)
        tap(others)
        # Half a period and two seconds apart: one period before a press then falls clear of every earlier one.
        time.sleep(period_guess / 2 + 1.2 + random.random() * 0.3)
    time.sleep(1)
    stop.set()
    parec.terminate()
    parec.wait()
    thread.join(timeout=2)
    data.close()
    with open(os.path.join(out, "timing.json"), "w") as f:
        json.dump({"chunks": chunks, "presses": times, "others": others, "key": key}, f)


def load(out):
    import numpy as np
    with open(os.path.join(out, "timing.json")) as f:
        timing = json.load(f)
    x = np.fromfile(os.path.join(out, "capture.f32"), dtype=np.float32).reshape(-1, 2)
    chunks = np.array(timing["chunks"], dtype=np.float64)
    ends = chunks[:, 1] / 8.0
    # Frame n was heard at most by its chunk's arrival: the lowest line under every arrival is the mapping.
    offset = np.min(chunks[:, 0] - ends / RATE)
    return x, offset, timing["presses"], timing["presses"] + timing.get("others", [])


def loop_period(x, until):
    """The loop period, exact to the frame: where the quarter second before `until` last sounded the same."""
    import numpy as np
    a = x[:until, 0].astype(np.float64)
    seg = a[-RATE // 4:]
    n = len(a) - len(seg) - RATE
    if n <= 0:
        sys.exit("key_latency: the capture before the first press is too short to find the loop period")
    size = 1 << int(np.ceil(np.log2(n + 2 * len(seg))))
    corr = np.fft.irfft(np.fft.rfft(a[:n + len(seg)], size) * np.conj(np.fft.rfft(seg, size)), size)[:n]
    energy = np.convolve(a[:n + len(seg) - 1] ** 2, np.ones(len(seg)), "valid")[:n]
    err = energy - 2 * corr + np.dot(seg, seg)
    start = int(np.argmin(err))
    period = len(a) - len(seg) - start
    residual = np.abs(a[start:start + len(seg)] - seg).max()
    print(f"loop period {period} frames ({period / RATE:.3f} s); repeat residual {residual:.2e}")
    return period


def repeat(out):
    import numpy as np
    x, _, _, _ = load(out)
    # Start where the music surely runs: the first second is the stage still filling.
    start = RATE * 2
    x = x[start:]
    period = loop_period(x, len(x) // 2)
    # Follow the lag that repeats the stream; every change of it is a place where the music moved (a stretch
    # skipped or inserted here, or one period earlier).
    lag, n, places, unmatched = period, period, 0, 0.0
    while n < len(x):
        d = np.abs(x[n:] - x[n - lag:len(x) - lag]).max(axis=1)
        hits = np.nonzero(d > 1e-4)[0]
        if len(hits) == 0:
            break
        at = n + hits[0]
        seg = x[at + RATE // 20: at + RATE // 20 + RATE // 4, 0]
        if len(seg) < RATE // 4:
            break
        best, found = None, lag
        for candidate in range(lag - 3000, lag + 3001):
            if at + RATE // 20 - candidate < 0:
                continue
            e = np.abs(seg - x[at + RATE // 20 - candidate: at + RATE // 20 - candidate + len(seg), 0]).max()
            if best is None or e < best:
                best, found = e, candidate
        if best > 1e-3:
            # Nothing one period earlier sounds like this (the music moved there too): look again later.
            unmatched += 0.5
            n = at + RATE // 2
            continue
        places += 1
        print(f"at {(start + at) / RATE:8.3f} s: the stream stops repeating; the music moved by {lag - found} frames")
        lag, n = found, at + RATE // 20
    print(f"{len(x) / RATE:.1f} s of capture, period {period} frames: {places} place(s) where the music moved,"
          f" {unmatched:.1f} s that matched nothing one period earlier")


def analyse(out):
    import numpy as np
    x, offset, presses, keys = load(out)
    first = int((presses[0] - offset) * RATE) - RATE // 2
    period = loop_period(x, first)
    keys = np.array(keys)

    latencies = []
    for t in presses:
        n0 = int((t - offset) * RATE)
        lo, hi = n0 - RATE // 4, n0 + RATE // 2
        if lo - period - 4000 < 0 or hi > len(x):
            continue
        # The music may have moved since one period earlier (a splice): the lag that repeats the quarter second
        # before the press exactly is the reference.
        pre = x[lo:n0 - RATE // 200, 0]
        best, lag = None, period
        for candidate in range(period - 4000, period + 4001):
            e = np.abs(pre - x[lo - candidate:n0 - RATE // 200 - candidate, 0]).max()
            if best is None or e < best:
                best, lag = e, candidate
        ref = t - lag / RATE
        if np.any((keys > ref - 0.5) & (keys < ref + 0.6)):
            print(f"press at {t:.3f}: a key changed the sound one period earlier; left out")
            continue
        d = np.abs(x[lo:hi] - x[lo - lag:hi - lag]).max(axis=1)
        quiet = d[: RATE // 4 - RATE // 200].max()
        moved = np.nonzero(d > max(1e-4, 20 * quiet))[0]
        if quiet > 1e-3 or len(moved) == 0:
            print(f"press at {t:.3f}: no clean reference (noise {quiet:.1e}); left out")
            continue
        at = lo + moved[0]
        ms = (at / RATE + offset - t) * 1000
        latencies.append(ms)
        shift = f" (the music had moved by {lag - period} frames)" if lag != period else ""
        print(f"press at {t:.3f}: heard after {ms:.1f} ms{shift}")
    if not latencies:
        sys.exit("key_latency: no press could be measured")
    lat = np.array(latencies)
    print(f"{len(lat)} presses: median {np.median(lat):.1f} ms, best {lat.min():.1f} ms, worst {lat.max():.1f} ms")


def main(argv):
    if len(argv) == 3 and argv[1] in ("analyse", "repeat"):
        (analyse if argv[1] == "analyse" else repeat)(argv[2])
        return
    if len(argv) >= 2 and argv[1] == "record":
        opts = dict(zip(argv[2::2], argv[3::2]))
        try:
            record(opts["--server"], opts["--source"], int(opts["--window"]), opts["--out"],
                   int(opts.get("--presses", "12")), opts.get("--key", "shift+1"), float(opts.get("--period", "9.6")),
                   float(opts.get("--seconds", "60")))
        except KeyError as e:
            sys.exit(f"key_latency: {e.args[0]} is needed")
        return
    sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv)
