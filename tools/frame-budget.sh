#!/usr/bin/env bash
# Plays every walkthrough (tests/scripts, the scripts beside the tests, tools/visit-stages.script)
# in a window (Release build) with the frame log on, and counts, after the first frame of each
# scene or stage (a scene loaded again, as Retry and Next do, included), the frames over the
# 16.7 ms budget: by our own CPU work (the game's update and our drawing, uploads included) and by
# the whole frame (the GL driver's flush and swap too). The script runner's work between frames is
# neither. The frames over budget by our own work are listed in OUTDIR/over.txt.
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
if [ -z "${GAME:-}" ] && [ -z "${SUMMARY_ONLY:-}" ]; then
  dotnet build src/Game -c Release -nologo -v quiet >/dev/null || { echo "build failed"; exit 1; }
fi
scripts=${SCRIPTS:-$(ls tests/scripts/*.script tests/*/*/*.script tools/visit-stages.script)}
if [ -z "${SUMMARY_ONLY:-}" ]; then
  rm -f "$out"/*.csv
  for s in $scripts; do
    name=$(basename "$s" .script)
    dotnet "$game" --script "$s" --windowed "$size" $EXTRA --frame-log "$out/$name.csv" >"$out/$name.out" 2>&1 \
      || echo "$name: the script failed (see $out/$name.out)"
  done
fi
# frames: frames drawn; own16: over 16.7 ms of our own work (update + draw) after a scene's first
# frame; own_worst: the most of our own work in such a frame; upd_worst/draw_worst: its largest
# parts; all16: frames over 16.7 ms in all (driver included); gl_ms: the driver's flush and swap
# over the run; rast_ms: rasterising and uploading on the drawing thread; waited: pictures a frame
# waited for; small: pictures drawn from their small level; tex_MiB: textures (text included) at
# the end.
: >"$out/over.txt"
printf '%-28s %6s %6s %9s %9s %10s %6s %9s %8s %6s %6s %7s\n' walkthrough frames own16 own_worst upd_worst draw_worst all16 gl_ms rast_ms waited small tex_MiB
for f in "$out"/*.csv; do
  awk -F, -v name="$(basename "$f" .csv)" -v overFile="$out/over.txt" '
    NR == 1 { next }
    { key = $2 "/" $3; first = (key != last) || $13 == 1; last = key; frames++; tex = $7 }
    !first {
      own = $14 + $15
      if (own > 16.7) { over++; printf "%s frame %s (%s/%s): own %.1f ms (update %.1f, draw %.1f, raster %.1f), frame %.1f\n", name, $1, $2, $3, own, $14, $15, $5, $4 >> overFile }
      if (own > worst) worst = own
      if ($14 > uworst) uworst = $14
      if ($15 > dworst) dworst = $15
      if ($14 + $15 + $16 + $17 > 16.7) all++
      gl += $16 + $17; rms += $5; waited += $9; small += $10
    }
    END { printf "%-28s %6d %6d %9.1f %9.1f %10.1f %6d %9.0f %8.1f %6d %6d %7.2f\n", name, frames, over, worst, uworst, dworst, all, gl, rms, waited, small, tex }' "$f"
done
awk '{ n++ } END { printf "frames over 16.7 ms of our own work after a first frame: %d (listed in %s)\n", n, FILENAME }' "$out/over.txt"
