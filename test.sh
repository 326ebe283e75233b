#!/usr/bin/env bash
# Builds the solution and runs every test project, saying where it is: a line as each project
# (or window test class) starts and one as it ends, with its time; at the end the failed tests by
# name, each with the first line of its failure; then the closing line "tests: N passed, N failed".
#
#   ./test.sh          everything (what CI runs)
#   ./test.sh quick    everything but the slow tests (Category=Slow: the explorer's table of the
#                      built stages, the soaks), for the inner loop
#   ./test.sh window   the window tests only
#
# Window tests ([Trait("Category", "Window")]): one window per process. raylib does not survive a
# second window in a process once the first has closed and the display refuses the next
# connection (it calls into the closed GL library), and DesktopWindow refuses to open a second
# one. So every class with that trait runs in a test process of its own, under an Xvfb of its
# own (with -noreset: Xvfb otherwise restarts whenever its last client leaves and refuses
# connections meanwhile), several classes at once; without Xvfb, on the display, one at a time.
# A new window test class needs nothing but the trait; when it has several tests they share one
# window (tests/Shared/SharedWindow.cs as a class fixture).
set -uo pipefail
cd "$(dirname "$0")"

mode=${1:-all}
case "$mode" in
  all|window) filter="" ;;
  quick) filter="&Category!=Slow" ;;
  *) echo "usage: ./test.sh [quick|window]" >&2; exit 2 ;;
esac

results=$(mktemp -d)
# CATJAR_TEST_LOGS=DIR keeps every run's full output there
trap 'if [ -n "${CATJAR_TEST_LOGS:-}" ]; then mkdir -p "$CATJAR_TEST_LOGS" && cp "$results"/*.log "$CATJAR_TEST_LOGS"/; fi; rm -rf "$results"' EXIT
status=0
start=$SECONDS

echo "== building"
if ! dotnet build CatJar.sln -nologo -v quiet >"$results/build.log" 2>&1; then
  grep -E 'error' "$results/build.log" | sort -u | head -n 30
  echo "build failed"
  echo "tests: 0 passed, 1 failed"
  exit 1
fi
echo "== built in $((SECONDS - start)) s"

# --- the display for the window tests -----------------------------------------------------------
# Runs a command under an X server of its own. Xvfb picks a free display number itself
# (-displayfd), so runs started together (here or by anyone else on the machine) never take the
# same one; -noreset keeps it from restarting when its last client leaves.
with_xvfb() {
  local numfile pid n rc
  numfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -noreset -nolisten tcp 3>"$numfile" >/dev/null 2>&1 &
  pid=$!
  # the server says its number once it accepts clients (a wall-clock wait for another process)
  for _ in $(seq 1 600); do grep -q . "$numfile" 2>/dev/null && break; kill -0 $pid 2>/dev/null || break; sleep 0.1; done
  n=$(head -n 1 "$numfile"); rm -f "$numfile"
  if [ -z "$n" ]; then echo "Error: Xvfb did not start"; kill $pid 2>/dev/null; return 1; fi
  DISPLAY=:$n "$@"; rc=$?
  kill $pid 2>/dev/null; wait $pid 2>/dev/null
  return $rc
}

# Every window test class gets an Xvfb of its own where there is one (installed when missing and
# we are root with apt), even on a desktop: the input tests move and click the pointer, which
# must reach their own window only. Without Xvfb, the classes take the display one at a time.
xvfb=()
window_tests=yes
one_window_at_a_time=no
if ! command -v Xvfb >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "== installing Xvfb for the window tests"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool x11-utils libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 libxtst6) >/dev/null 2>&1 || true
fi
if command -v Xvfb >/dev/null 2>&1; then
  xvfb=(with_xvfb)
elif [ -n "${DISPLAY:-}" ]; then
  one_window_at_a_time=yes
else
  window_tests=no
fi

# --- the runs -----------------------------------------------------------------------------------
# One run: a test project with a filter, its output in $results/<name>.log.
declare -A began=()
run() { # name project filter [prefix...]
  local name=$1 project=$2 filt=$3
  shift 3
  echo "-> $name"
  began[$name]=$SECONDS
  ( "$@" dotnet test "$project" --no-build -nologo --filter "$filt" >"$results/$name.log" 2>&1
    echo $? >"$results/$name.rc" ) &
  pids[$!]=$name
}

declare -A pids=() windows=()
window_running=0
finish_one() {
  local pid name rc
  wait -n -p pid "${!pids[@]}" 2>/dev/null
  name=${pids[$pid]}
  unset "pids[$pid]"
  [ -n "${windows[$name]:-}" ] && window_running=$((window_running - 1))
  rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  local summary
  summary=$(grep -E '^\s*(Passed|Failed)!' "$results/$name.log" | tail -n 1 | sed -E 's/^\s*//; s/ - [^ ]+\.dll.*$//')
  [ -n "$summary" ] || summary="no result (exit $rc)"
  [ "$rc" = 0 ] || status=1
  echo "<- $name: $summary in $((SECONDS - began[$name])) s"
}

# Jobs at once: every project's own tests run in parallel inside it; window classes are light
# (a software-drawn window each), a few at a time.
cores=$(nproc 2>/dev/null || echo 4)
window_jobs=$(( cores / 3 )); [ $window_jobs -lt 2 ] && window_jobs=2; [ $window_jobs -gt 6 ] && window_jobs=6
[ "$one_window_at_a_time" = yes ] && window_jobs=1

projects=()
for p in tests/*/*.Tests.csproj; do projects+=("$p"); done

# window test classes: the classes that carry the trait, by file (namespace + class name)
window_classes=()
if [ "$window_tests" = yes ]; then
  for f in $(grep -rlE --include='*.cs' '^\s*\[Trait\("Category", "Window"\)\]' tests | sort); do
    ns=$(sed -n -E 's/^namespace ([A-Za-z0-9_.]+).*/\1/p' "$f" | head -n 1)
    project=$(d=$(dirname "$f"); while [ "$d" != tests ] && ! ls "$d"/*.csproj >/dev/null 2>&1; do d=$(dirname "$d"); done; ls "$d"/*.csproj)
    for cls in $(awk '/^[ \t]*\[Trait\("Category", "Window"\)\]/ { want = 1 } want && match($0, /^[ \t]*(public |internal |sealed |static |partial )*class [A-Za-z0-9_]+/) { sub(/^.*class /, "", $0); sub(/[^A-Za-z0-9_].*$/, "", $0); print; want = 0 }' "$f"); do
      window_classes+=("$project|$ns.$cls")
    done
  done
fi

# the projects without their window tests, all at once; a project's classes marked
# [Trait("Category", "Alone")] (they judge wall-clock time or the process's memory) in a test
# process of their own beside it
for p in "${projects[@]}"; do
  [ "$mode" = window ] && break
  name=$(basename "$p" .csproj)
  if grep -rqE --include='*.cs' '^\s*\[Trait\("Category", "Alone"\)\]' "$(dirname "$p")"; then
    run "$name" "$p" "Category!=Window&Category!=Alone$filter"
    run "$name (alone)" "$p" "Category!=Window&Category=Alone$filter"
  else
    run "$name" "$p" "Category!=Window$filter"
  fi
done
# the installed game: build the .deb, check it, play from it; text with no system font
# (tests/package-test.sh; not in quick runs)
if [ "$mode" = all ]; then
  echo "-> package"
  began[package]=$SECONDS
  ( tests/package-test.sh >"$results/package.log" 2>&1; echo $? >"$results/package.rc" ) &
  pids[$!]=package
fi
# then the window classes, a few at a time beside them
for wc in "${window_classes[@]}"; do
  while [ $window_running -ge $window_jobs ]; do finish_one; done
  project=${wc%%|*}; cls=${wc#*|}
  windows[$cls]=1
  window_running=$((window_running + 1))
  # LP_NUM_THREADS: the software renderer draws on two threads, not on every core
  run "$cls" "$project" "Category=Window&FullyQualifiedName~$cls.$filter" "${xvfb[@]}" env LP_NUM_THREADS=2
done
while [ ${#pids[@]} -gt 0 ]; do finish_one; done

if [ "$window_tests" = no ]; then
  echo "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"
  echo "!! WINDOW TESTS NOT RUN: no display and no Xvfb (install xvfb)         !!"
  echo "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"
  [ -n "${CI:-}" ] && status=1
fi

# --- what failed, and the closing line ----------------------------------------------------------
passed=0 failed=0
for log in "$results"/*.log; do
  name=$(basename "$log" .log)
  [ "$name" = build ] && continue
  counts=$(grep -E '^\s*(Passed|Failed)!' "$log" | awk '
    { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
    END { printf "%d %d", p, f }')
  p=${counts% *}; f=${counts#* }
  rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  # a run that ended badly without a count of failures (a crashed test process) counts as one
  if [ "$rc" != 0 ] && [ "$f" = 0 ]; then
    f=1
    echo "FAILED $name: the test process ended with $rc and no failed test:"
    grep -E 'aborted|crashed|Error:|error|FAILED' "$log" | head -n 5 | sed 's/^/    /'
  fi
  passed=$((passed + p)); failed=$((failed + f))
  # "  Failed Name [12 ms]" then "  Error Message:" then the first line of the failure
  awk -v run="$name" '
    /^  Failed [^ ]/ { sub(/^  Failed /, ""); sub(/ \[[^]]*\]$/, ""); test = $0; next }
    test != "" && /^  Error Message:/ { getline line; sub(/^ +/, "", line); printf "FAILED %s\n    %s\n", test, line; test = "" }
  ' "$log"
done
echo "== $mode run in $((SECONDS - start)) s"
echo "tests: $passed passed, $failed failed"
[ "$failed" = 0 ] || status=1
exit $status
