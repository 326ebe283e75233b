#!/usr/bin/env bash
# Plays every walkthrough under tests/scripts in a window (Release build) with the frame log on,
# and counts the frames over the 16.7 ms budget after the first frame of each stage (a change of
# scene or stage; with newer logs, also a scene loaded again, as Retry and Next do): all of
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
if [ -z "${GAME:-}" ] && [ -z "${SUMMARY_ONLY:-}" ]; then
  dotnet build src/Game -c Release -nologo -v quiet >/dev/null || { echo "build failed"; exit 1; }
fi
if [ -z "${SUMMARY_ONLY:-}" ]; then
for s in ${SCRIPTS:-tests/scripts/*.script}; do
  name=$(basename "$s" .script)
  dotnet "$game" --script "$s" --windowed "$size" $EXTRA --frame-log "$out/$name.csv" >"$out/$name.out" 2>&1 \
    || echo "$name: the script failed (see $out/$name.out)"
done
fi
# over16: frames over 16.7 ms; withRast: of those, the ones that rasterised on the drawing
# thread; byRast: the ones that would have fitted without it; rast_ms: drawing-thread
# rasterising and uploading over the run; rasters: pictures rasterised (anywhere); waited: those
# a frame waited for (older builds without that column show -); small: pictures drawn from their
# small level while the full raster was made (-: older builds); tex_MiB: textures at the end.
# The pictures waited for after a stage's first frame are listed in OUTDIR/waited.txt.
: >"$out/waited.txt"
printf '%-26s %6s %6s %8s %6s %8s %8s %7s %6s %6s %7s\n' walkthrough frames over16 withRast byRast worst_ms rast_ms rasters waited small tex_MiB
for f in "$out"/*.csv; do
  awk -F, -v name="$(basename "$f" .csv)" '
    NR == 1 { next }
    { key = $2 "/" $3; first = (key != last) || (NF >= 13 && $13 == 1); last = key }
    !first && $4 > 16.7 { over++; if ($5 > 0) withRast++; if ($4 - $5 <= 16.7) byRast++ }
    !first && $4 > worst { worst = $4 }
    !first { rasters += $6; rms += $5; if (NF >= 9) waited += $9; else waited = "-"; if (NF >= 10) small += $10; else small = "-" }
    !first && NF >= 11 && $11 != "" { printf "%s frame %s (%s/%s, %.1f ms): %s\n", name, $1, $2, $3, $4, $11 >> waitedFile }
    { frames++; tex = $7 }
    END { printf "%-26s %6d %6d %8d %6d %8.1f %8.1f %7d %6s %6s %7.2f\n", name, frames, over, withRast, byRast, worst, rms, rasters, waited, small, tex }' waitedFile="$out/waited.txt" "$f"
done
