#!/usr/bin/env bash
# How fast headless walkthroughs run: each tests/scripts walkthrough as its own process of a
# published build (start included; the game time each covers comes from the bench's in-process
# run; the median of RUNS, default 1), all of them in one warm process (the bench), and a
# one-frame script against `--help` (the runtime's own start), each the median of 5.
#   tools/headless-speed.sh path/to/published/CatJar
set -uo pipefail
cd "$(dirname "$0")/.."
exe=$1
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet run --project bench -c Release -- walkthroughs >"$tmp/warm.txt" || { cat "$tmp/warm.txt"; echo "the in-process run failed"; }
ms() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1; e=$(date +%s%N); echo $(( (e - s) / 1000000 )); }
median() { local n=$1 a=(); shift; for i in $(seq "$n"); do a+=("$(ms "$@")"); done; printf '%s\n' "${a[@]}" | sort -n | sed -n "$(( (n + 1) / 2 ))p"; }
printf '%-36s %8s %8s %7s\n' walkthrough game_s wall_ms ratio
worst=""
while read -r name _ game _ _ _ _; do
  [ -f "tests/scripts/$name.script" ] || continue
  wall=$(median "${RUNS:-1}" "$exe" --script "tests/scripts/$name.script" --headless)
  ratio=$(awk -v g="$game" -v w="$wall" 'BEGIN { printf "%.0f", g * 1000 / w }')
  printf '%-36s %8s %8s %6sx\n' "$name" "$game" "$wall" "$ratio"
  worst=$(printf '%s\n%s %s\n' "$worst" "$ratio" "$name" | sed '/^$/d' | sort -n | head -1)
done <"$tmp/warm.txt"
echo "slowest per process: ${worst}x"
tail -1 "$tmp/warm.txt"
echo "frames 1" >"$tmp/one.script"
one=$(median 5 "$exe" --script "$tmp/one.script" --headless)
help=$(median 5 "$exe" --help)
echo "one-frame headless script: $one ms; --help: $help ms ($(awk -v a="$one" -v b="$help" 'BEGIN { printf "%.1f", a / b }')x); load $(cut -d' ' -f1-3 /proc/loadavg)"
