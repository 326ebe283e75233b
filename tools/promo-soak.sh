#!/usr/bin/env bash
# The promotions soak: a window that goes back and forth between the title and the stage select
# for MINUTES (default 10) of wall time, with the promotion server up on a free port, so every
# visit downloads the feeds and their pictures again. Prints the picture texture memory (from the
# frame log: most held, and at the end, against the budget) and the resident memory sampled every
# 10 s (after the first minute: lowest, highest, last).
#   MINUTES=10 GAME=path/to/CatJar.dll tools/promo-soak.sh
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
minutes=${MINUTES:-10}
game=${GAME:-src/Game/bin/Release/net10.0/CatJar.dll}
server=src/PromoServer/bin/Release/net10.0/CatJar.PromoServer.dll
if [ -z "${GAME:-}" ]; then
  dotnet build src/Game -c Release -nologo -v quiet >/dev/null || { echo "build failed"; exit 1; }
fi
dotnet build src/PromoServer -c Release -nologo -v quiet >/dev/null || { echo "server build failed"; exit 1; }
tmp=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$server" --urls "http://127.0.0.1:$port" >"$tmp/server.log" 2>&1 &
srv=$!
trap 'kill $srv 2>/dev/null; rm -rf "$tmp"' EXIT
for _ in $(seq 50); do curl -s -o /dev/null "http://127.0.0.1:$port/myAppAd/quorbixIconAd" && break; sleep 0.2; done
printf '{"Promo": {"BaseAddress": "http://127.0.0.1:%s"}}\n' "$port" >"$tmp/settings.json"
{
  echo "progress PLAYOKSTAGE 5"
  for _ in $(seq 100000); do echo "scene Title"; echo "wait 2"; echo "scene StageSelect"; echo "wait 1"; done
} >"$tmp/soak.script"
dotnet "$game" --script "$tmp/soak.script" --windowed 450x800 --settings "$tmp/settings.json" --frame-log "$tmp/frames.csv" >"$tmp/out" 2>&1 &
pid=$!
: >"$tmp/rss"
for i in $(seq $((minutes * 6))); do
  sleep 10
  kill -0 $pid 2>/dev/null || { echo "the game ended early"; tail -5 "$tmp/out"; exit 1; }
  echo "$((i * 10)) $(awk '/VmRSS/ { print $2 }' /proc/$pid/status)" >>"$tmp/rss"
done
kill $pid; wait $pid 2>/dev/null
budget=$(grep -o '"TextureBudgetMiB": *[0-9]*' src/Game/appsettings.json | grep -o '[0-9]*$'); budget=${budget:-64}
awk -F, -v b="$budget" 'NR > 1 && $7 != "" { if ($7 > peak) peak = $7; last = $7; n++ } END { printf "frames %d; texture memory: most held %.2f MiB, at the end %.2f MiB (budget %d MiB)\n", n, peak, last, b }' "$tmp/frames.csv"
tail -n +2 "$tmp/frames.csv" | cut -d, -f4 | sort -n | awk '{ v[NR] = $1 } END { printf "frame time: median %.1f ms, 99th percentile %.1f ms, longest %.1f ms\n", v[int(NR/2)], v[int(NR*0.99)], v[NR] }'
echo "resident memory every 10 s (MiB): $(awk '{ printf "%.0f ", $2/1024 }' "$tmp/rss")"
awk '$1 > 60 { if (lo == "" || $2 < lo) lo = $2; if ($2 > hi) hi = $2; last = $2 } $1 == 60 { first = $2 }
  END { printf "resident memory after the first minute: at 60 s %.1f MiB, lowest %.1f, highest %.1f, last %.1f MiB (spread %.1f MiB)\n", first/1024, lo/1024, hi/1024, last/1024, (hi-lo)/1024 }' "$tmp/rss"
