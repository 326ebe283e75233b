#!/usr/bin/env bash
# Start to the first drawn frame of a published build: runs it N times (default 10) in a window
# on a one-frame script and prints each time and the median, from the process start to the end
# of the first frame presented (the frame log's since_start_ms).
#   tools/start-time.sh path/to/published/CatJar [N]
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
exe=$1
n=${2:-10}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
echo "frames 1" >"$tmp/one.script"
times=()
for i in $(seq "$n"); do
  "$exe" --script "$tmp/one.script" --frame-log "$tmp/f.csv" >/dev/null 2>&1 || { echo "run $i failed"; continue; }
  t=$(awk -F, 'NR == 2 { print $8 }' "$tmp/f.csv")
  times+=("$t")
  echo "run $i: $t ms"
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { printf "median of %d: %s ms\n", NR, (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'
