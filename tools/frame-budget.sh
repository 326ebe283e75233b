#!/usr/bin/env bash
# Plays every walkthrough under tests/scripts in a window (Release build) with the frame log on,
# and counts the frames over the 16.7 ms budget after the first frame of each stage: all of
# them, and those that spent time rasterising pictures.
#   tools/frame-budget.sh [--windowed WxH] [OUTDIR]
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 2048x2304x24" "$0" "$@"; fi
size=450x800
EXTRA=${EXTRA:-}
if [ "${1:-}" = "--windowed" ]; then size=$2; shift 2; fi
out=${1:-out/frame-budget}
mkdir -p "$out"
# GAME=path/to/CatJar.dll measures another build (an older one, for a before-and-after)
game=${GAME:-src/Game/bin/Release/net10.0/CatJar.dll}
if [ -z "${GAME:-}" ]; then
  dotnet build src/Game -c Release -nologo -v quiet >/dev/null || { echo "build failed"; exit 1; }
fi
for s in tests/scripts/*.script; do
  name=$(basename "$s" .script)
  dotnet "$game" --script "$s" --windowed "$size" $EXTRA --frame-log "$out/$name.csv" >"$out/$name.out" 2>&1 \
    || echo "$name: the script failed (see $out/$name.out)"
done
printf '%-28s %7s %7s %9s %9s %8s %8s\n' walkthrough frames over16 overRast worst_ms rasters tex_MiB
for f in "$out"/*.csv; do
  awk -F, -v name="$(basename "$f" .csv)" '
    NR == 1 { next }
    { key = $2 "/" $3; first = (key != last); last = key }
    !first && $4 > 16.7 { over++; if ($5 > 0) overRast++ }
    !first && $4 > worst { worst = $4 }
    !first { rasters += $6 }
    { frames++; tex = $7 }
    END { printf "%-28s %7d %7d %9d %9.1f %8d %8.2f\n", name, frames, over, overRast, worst, rasters, tex }' "$f"
done
