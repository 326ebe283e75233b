#!/usr/bin/env bash
# Runs every test project. Tests that need a window run under Xvfb when no display is set.
set -uo pipefail
cd "$(dirname "$0")"

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0

echo "== building"
if ! dotnet build CatJar.sln -nologo -v quiet >"$log" 2>&1; then
  grep -E 'error' "$log" | sort -u | head -n 30
  echo "build failed"; exit 1
fi
: >"$log"

echo "== tests without a window"
dotnet test CatJar.sln --no-build -nologo --filter "Category!=Window" 2>&1 | tee -a "$log" | grep -v -E '^\s*$' | tail -n 40
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1

run_window_tests() {
  echo "== window tests ($1)"
  if [ "$1" = "display" ]; then
    dotnet test CatJar.sln --no-build -nologo --filter "Category=Window" 2>&1 | tee -a "$log" | tail -n 20
  else
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test CatJar.sln --no-build -nologo --filter "Category=Window" 2>&1 | tee -a "$log" | tail -n 20
  fi
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
}

if [ -n "${DISPLAY:-}" ]; then
  run_window_tests display
else
  if ! command -v xvfb-run >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "== installing Xvfb for the window tests"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool x11-utils libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2) >/dev/null 2>&1 || true
  fi
  if command -v xvfb-run >/dev/null 2>&1; then
    run_window_tests xvfb
  else
    echo "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"
    echo "!! WINDOW TESTS NOT RUN: no display and no Xvfb (install xvfb)         !!"
    echo "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"
    [ -n "${CI:-}" ] && status=1
  fi
fi

# One closing line over every test run above.
grep -E '^\s*(Passed|Failed)!' "$log" | awk '
  { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
  END { printf "tests: %d passed, %d failed\n", p, f }'

exit $status
