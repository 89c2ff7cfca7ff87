#!/usr/bin/env bash
# Resident memory over a long autoplay: runs `tilehall run --headless --realtime --profile` (embedded server, same
# process) with TILEHALL_AUTOPLAY=100000, samples VmRSS (and its anonymous, file and shared parts) from /proc/<pid>/status
# and the Lua heap from the profiler's line every 10 s into samples.csv, and prints the least-squares slope of each after warm-up. With dotnet-counters on
# the PATH it also records the managed heap after each collection (counters.csv) and prints its slope.
# Usage: bench/rss-autoplay.sh [minutes] [out-dir] [bin-dir]
#   minutes   length of the run (default 60)
#   out-dir   where the samples, the logs and the data directory go (default: a new folder under /tmp)
#   bin-dir   a build output holding tilehall.dll (default: builds Release and copies it to out-dir/bin, so that a
#             rebuild during the run leaves the binary that runs alone)
# Slopes, in MiB/min, are over minutes 10 to the end and 30 to the end (and 10 to 30 when the run is longer).
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:-60}"
out="${2:-$(mktemp -d /tmp/rss-autoplay.XXXXXX)}"
mkdir -p "$out"
if [[ -n "${3:-}" ]]; then
  bin="$3"
else
  dotnet build -c Release src/Tilehall.Desktop -v q -nologo >/dev/null
  rm -rf "$out/bin" && cp -r src/Tilehall.Desktop/bin/Release/net10.0 "$out/bin"
  bin="$out/bin"
fi
mkdir -p "$out/data"
TILEHALL_AUTOPLAY=100000 dotnet "$bin/tilehall.dll" run --headless --realtime --profile --data-dir "$out/data" \
  >"$out/stdout.log" 2>"$out/profile.log" &
pid=$!
start=$(date +%s)
counters=
if command -v dotnet-counters >/dev/null; then
  sleep 2
  dotnet-counters collect -p "$pid" --refresh-interval 10 -o "$out/counters.csv" \
    --counters 'System.Runtime[dotnet.gc.last_collection.heap.size]' >"$out/counters.out" 2>&1 &
  counters=$!
fi
trap 'kill "$pid" ${counters:+"$counters"} 2>/dev/null || true' EXIT
echo "pid $pid, samples in $out/samples.csv" >&2
echo "seconds,rss_kib,anon_kib,file_kib,shmem_kib,lua_kib,hands" >"$out/samples.csv"
end=$((start + minutes * 60))
while (( $(date +%s) < end )) && kill -0 "$pid" 2>/dev/null; do
  # VmRSS and its parts: anonymous (heaps), file-backed (the mapped assemblies), shared (the runtime's double-mapped code)
  rss=$(awk '/^(VmRSS|RssAnon|RssFile|RssShmem):/ {printf "%s%s", sep, $2; sep=","}' "/proc/$pid/status" 2>/dev/null || true)
  lua=$(tail -n 3 "$out/profile.log" | grep -ao 'lua [0-9]* KB' | tail -n 1 | grep -o '[0-9]*' || true)
  hands=$(grep -ac '^\[mahjong\] deal' "$out/stdout.log" || true)
  [[ -n "$rss" ]] && echo "$(( $(date +%s) - start )),$rss,$lua,$hands" >>"$out/samples.csv"
  sleep 10
done
kill -0 "$pid" 2>/dev/null || echo "tilehall ended before the end of the run; see $out/profile.log" >&2
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
# dotnet-counters writes out what it holds when the process it watches ends.
[[ -n "$counters" ]] && { timeout 30 tail --pid="$counters" -f /dev/null || kill "$counters" 2>/dev/null || true; }
python3 - "$out" "$minutes" "$start" <<'PY'
import csv, os, sys
from datetime import datetime, timezone
out, minutes, start = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
series = {"rss": [], "anon": [], "file": [], "shmem": [], "lua": []}
for r in csv.DictReader(open(os.path.join(out, "samples.csv"))):
    t = int(r["seconds"]) / 60
    for name, points in series.items():
        if r[name + "_kib"]: points.append((t, int(r[name + "_kib"]) / 1024))
path = os.path.join(out, "counters.csv")
if os.path.exists(path):
    heap = {}
    for r in csv.reader(open(path)):
        if len(r) < 5 or "heap.size" not in r[2]: continue
        at = datetime.strptime(r[0], "%m/%d/%Y %H:%M:%S").replace(tzinfo=timezone.utc).timestamp()
        heap[at] = heap.get(at, 0) + float(r[4])
    series["managed"] = [((at - start) / 60, b / 2**20) for at, b in sorted(heap.items())]
def slope(points, lo, hi):
    pts = [(x, y) for x, y in points if lo <= x <= hi]
    if len(pts) < 3: return None
    n = len(pts); mx = sum(x for x, _ in pts) / n; my = sum(y for _, y in pts) / n
    return sum((x - mx) * (y - my) for x, y in pts) / sum((x - mx) ** 2 for x, _ in pts), pts[0][1], pts[-1][1], n
hands = list(csv.DictReader(open(os.path.join(out, "samples.csv"))))[-1]["hands"]
print(f"{hands} hands dealt")
for name, points in series.items():
    for lo, hi in [(10, minutes), (30, minutes)] + ([(10, 30)] if minutes > 30 else []):
        if hi <= lo: continue
        if s := slope(points, lo, hi):
            print(f"{name:8} minutes {lo:2}-{hi:2}: {s[0]:+.4f} MiB/min (first {s[1]:.2f}, last {s[2]:.2f} MiB, {s[3]} samples)")
PY
