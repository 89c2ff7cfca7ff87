#!/usr/bin/env bash
# Resident memory over a long autoplay: runs `tilehall run --headless --realtime --profile` (embedded server, same
# process) with TILEHALL_AUTOPLAY=100000, samples VmRSS from /proc/<pid>/status and the profiler's Lua heap and managed
# heap every 10 s into a CSV, and prints the least-squares slope of each over the given windows.
# Usage: bench/rss-autoplay.sh [minutes] [out-dir] [bin-dir]
#   minutes   length of the run (default 60)
#   out-dir   where samples.csv, stdout.log and profile.log go (default: a new folder under /tmp)
#   bin-dir   a build output holding tilehall.dll (default: builds Release and copies it to out-dir/bin, so a
#             rebuild during the run does not touch the binary that runs)
# Slopes are printed for minutes 10-end and 30-end (and 10-30 for a first look) in MiB/min.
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
data="$out/data"
mkdir -p "$data"
TILEHALL_AUTOPLAY=100000 dotnet "$bin/tilehall.dll" run --headless --realtime --profile --data-dir "$data" \
  >"$out/stdout.log" 2>"$out/profile.log" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true' EXIT
echo "pid $pid, samples in $out/samples.csv" >&2
echo "seconds,rss_kib,lua_kib,managed_kib,hands" >"$out/samples.csv"
start=$(date +%s)
end=$((start + minutes * 60))
while (( $(date +%s) < end )) && kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo "")
  line=$(tail -n 5 "$out/profile.log" | grep -a 'lua ' | tail -n 1 || true)
  lua=$(grep -o 'lua [0-9]* KB' <<<"$line" | grep -o '[0-9]*' || echo "")
  managed=$(grep -o 'managed [0-9]* KB' <<<"$line" | grep -o '[0-9]*' || echo "")
  hands=$(grep -ac '^\[mahjong\] deal' "$out/stdout.log" || true)
  [[ -n "$rss" ]] && echo "$(( $(date +%s) - start )),$rss,$lua,$managed,$hands" >>"$out/samples.csv"
  sleep 10
done
kill -0 "$pid" 2>/dev/null || echo "tilehall ended early; see $out/profile.log" >&2
python3 - "$out/samples.csv" "$minutes" <<'PY'
import csv, sys
rows = list(csv.DictReader(open(sys.argv[1])))
minutes = int(sys.argv[2])
def slope(column, lo, hi):
    pts = [(int(r["seconds"]) / 60, int(r[column]) / 1024) for r in rows if r[column] and lo <= int(r["seconds"]) / 60 <= hi]
    if len(pts) < 3: return None
    n = len(pts); mx = sum(x for x, _ in pts) / n; my = sum(y for _, y in pts) / n
    return sum((x - mx) * (y - my) for x, y in pts) / sum((x - mx) ** 2 for x, _ in pts), pts[0][1], pts[-1][1]
for column in ("rss_kib", "lua_kib", "managed_kib"):
    for lo, hi in ((10, minutes), (30, minutes), (10, 30)):
        if hi <= lo: continue
        s = slope(column, lo, hi)
        if s: print(f"{column[:-4]:8} minutes {lo:2}-{hi:2}: {s[0]:+.4f} MiB/min ({s[1]:.1f} -> {s[2]:.1f} MiB)")
PY
