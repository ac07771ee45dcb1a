#!/usr/bin/env python3
"""Where a running process's resident memory lies, from /proc/PID/smaps, in MB.

    tools/memory-breakdown.py PID

Groups: the managed heap (the .NET collector's reserved range and what it committed inside it), the software
renderer's compiler (libLLVM) and driver (the DRI module), the runtime's and the game's code and data (the
runtime's folder and the program's own folder), other mapped files, shared memory (the X image of the window,
the runtime's double-mapped code), and the rest of the anonymous memory (the C heap and native mappings: the
renderer's textures and buffers). Native mappings the size of an atlas page (2048 wide, 2048 rows or a cut
of 768 or more of them in steps of 256) or of the window are counted apart, so a change in their number shows. Also prints the Rss and Pss of smaps_rollup.
"""
import re
import sys
from collections import Counter

MB = 1024.0


def main():
    if len(sys.argv) < 2 or not sys.argv[1].isdigit():
        print("usage: memory-breakdown.py PID [WINDOW_WxH]", file=sys.stderr)
        return 2
    pid = sys.argv[1]
    window = 0
    if len(sys.argv) > 2:
        m = re.fullmatch(r"(\d+)x(\d+)", sys.argv[2])
        if not m:
            print(f"memory-breakdown: the window is WxH, not '{sys.argv[2]}'", file=sys.stderr)
            return 2
        window = int(m.group(1)) * int(m.group(2)) * 4
    maps = []
    try:
        with open(f"/proc/{pid}/smaps") as f:
            cur = None
            for line in f:
                parts = line.split()
                if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
                    lo, hi = (int(x, 16) for x in parts[0].split("-"))
                    cur = {"lo": lo, "hi": hi, "perm": parts[1], "name": parts[5] if len(parts) > 5 else "", "rss": 0}
                    maps.append(cur)
                elif parts and parts[0] == "Rss:" and cur is not None:
                    cur["rss"] = int(parts[1])
        with open(f"/proc/{pid}/smaps_rollup") as f:
            rollup = {p[0].rstrip(":"): int(p[1]) for p in (l.split() for l in f) if len(p) >= 2 and p[1].isdigit()}
    except OSError as e:
        print(f"memory-breakdown: cannot read the memory map of process {pid}: {e}", file=sys.stderr)
        return 1

    # The collector reserves one large inaccessible range and commits its regions (4 MB apart) from its start:
    # that reservation and the anonymous mappings below it without a gap, as long as each committed part starts
    # on a region's boundary and each uncommitted one ends on one. A native mapping the kernel placed right
    # against it starts elsewhere, and ends the walk.
    gc = set()
    region = 4 << 20
    reserved = [i for i, m in enumerate(maps) if m["name"] == "" and m["perm"].startswith("---")]
    if reserved:
        i = max(reserved, key=lambda k: maps[k]["hi"] - maps[k]["lo"])
        lo = i
        while lo > 0 and maps[lo - 1]["hi"] == maps[lo]["lo"] and maps[lo - 1]["name"] == "":
            m = maps[lo - 1]
            if not (m["lo"] % region == 0 if m["perm"].startswith("rw") else m["hi"] % region == 0):
                break
            lo -= 1
        gc = set(range(lo, i + 1))

    groups = Counter()
    counts = Counter()
    for k, m in enumerate(maps):
        name, size = m["name"], m["hi"] - m["lo"]
        if k in gc:
            group = "managed heap"
        elif "libLLVM" in name:
            group = "renderer's compiler (libLLVM)"
        elif "/dri/" in name:
            group = "renderer's driver (DRI)"
        elif name.startswith("/SYSV") or name.startswith("/memfd:") or name.startswith("/dev/shm"):
            group = "shared memory (window image, runtime code)"
        elif name in ("", "[heap]"):
            rows = round(size / (2048 * 4) / 256) * 256
            # Mostly resident: thread stacks (8 MB, little of it touched) are not pages.
            if m["rss"] * 1024 >= size // 2 and 768 <= rows <= 2048 and abs(size - rows * 2048 * 4) <= 64 * 1024:
                group = "native: atlas-page-sized mappings"
            elif window and abs(size - window) <= 64 * 1024 and m["rss"] > 0:
                group = "native: window-sized mappings"
            else:
                group = "native: C heap and other mappings"
            counts[group] += 1 if m["rss"] > 0 else 0
        elif name.startswith("[") :
            group = "stacks and kernel areas"
        elif "/dotnet/" in name or name.endswith(".dll") or "/bin/" in name and "/net" in name:
            group = "runtime and game code"
        else:
            group = "other mapped files"
        groups[group] += m["rss"]
    for group, kb in groups.most_common():
        extra = f" ({counts[group]})" if group in ("native: atlas-page-sized mappings", "native: window-sized mappings") else ""
        print(f"{kb / MB:8.1f} MB  {group}{extra}")
    print(f"{rollup.get('Rss', 0) / MB:8.1f} MB  resident in all (Pss {rollup.get('Pss', 0) / MB:.1f} MB,"
          f" anonymous {rollup.get('Anonymous', 0) / MB:.1f} MB)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
