#!/usr/bin/env bash
# Texture memory (pictures and text lines) after visiting every stage and its walls (tools/visit-stages.script)
# in a window of each size given (default 450x800 and 1215x2160): the most held and what is
# held at the end, from the frame log, and the process's peak resident memory.
#   GAME=path/to/CatJar.dll tools/texture-memory.sh [WxH ...]
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1300x2200x24" "$0" "$@"; fi
game=${GAME:-src/Game/bin/Release/net10.0/CatJar.dll}
if [ -z "${GAME:-}" ]; then
  dotnet build src/Game -c Release -nologo -v quiet >/dev/null || { echo "build failed"; exit 1; }
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
for size in "${@:-450x800 1215x2160}"; do
  for s in $size; do
    /usr/bin/time -f "%M" -o "$tmp/rss" dotnet "$game" --script tools/visit-stages.script --windowed "$s" ${EXTRA:-} --frame-log "$tmp/m.csv" >"$tmp/out" 2>&1 \
      || { echo "$s: the script failed"; tail -5 "$tmp/out"; continue; }
    rss=$(awk '{ printf "%.1f", $1 / 1024 }' "$tmp/rss")
    awk -F, -v size="$s" -v rss="$rss" 'NR > 1 { if ($7 > peak) peak = $7; last = $7 } END { printf "%-10s most held %8.2f MiB, at the end %8.2f MiB; peak resident memory %s MiB\n", size, peak, last, rss }' "$tmp/m.csv"
  done
done
