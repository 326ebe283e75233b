#!/usr/bin/env bash
# Start to the first drawn frame of a published build: runs it N times (default 10) in a window
# on a one-frame script and prints each time and the median, from the process start to the end
# of the first frame presented (the frame log's since_start_ms). Each run is paired with one of a
# bare raylib window presenting one frame (tools/BareWindow, published ReadyToRun on first use),
# the floor under the same load.
#   tools/start-time.sh path/to/published/CatJar [N]
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
exe=$1
n=${2:-10}
bare=out/bare-window/BareWindow
if [ ! -x "$bare" ]; then
  dotnet publish tools/BareWindow -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o out/bare-window -nologo -v quiet >/dev/null \
    || { echo "cannot publish tools/BareWindow"; exit 1; }
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
echo "frames 1" >"$tmp/one.script"
times=()
floors=()
for i in $(seq "$n"); do
  if "$exe" --script "$tmp/one.script" --frame-log "$tmp/f.csv" >/dev/null 2>&1; then
    t=$(awk -F, 'NR == 2 { print $8 }' "$tmp/f.csv")
    times+=("$t")
  else
    t="failed"
  fi
  b=$("$bare" 2>/dev/null | tail -1)
  floors+=("$b")
  echo "run $i: $t ms (bare raylib $b ms; load $(cut -d' ' -f1 /proc/loadavg))"
done
median() { sort -n | awk '{ a[NR] = $1 } END { printf "%s", (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
echo "median of ${#times[@]}: $(printf '%s\n' "${times[@]}" | median) ms; bare raylib: $(printf '%s\n' "${floors[@]}" | median) ms; load $(cut -d' ' -f1-3 /proc/loadavg)"
