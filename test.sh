#!/usr/bin/env bash
# Set-up, then every test project side by side. Tests that need a window run under Xvfb: two windows on one
# display spoil each other's screen reads, so the desktop tests get a display of their own (started here when
# none is set) and each end-to-end run of the program starts one for its window (tests/Support/TestDisplays.cs).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
# The tests run on the optimised build, the one run.sh ships: the tracker's and the desk's own loops take less
# of the machine than in Debug. CONFIGURATION=Debug runs them on the Debug build.
export CONFIGURATION="${CONFIGURATION:-Release}"
bash scripts/setup.sh

# Projects whose tests open windows on $DISPLAY. The end-to-end runs take displays of their own when Xvfb is
# installed, and share $DISPLAY one at a time when it is not.
windowed=(tests/Desktop.Tests)
command -v Xvfb >/dev/null 2>&1 || windowed+=(tests/EndToEnd.Tests)

xvfb_pids=()
cleanup() { for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

# Starts an Xvfb on a free display and sets $started to its name once it accepts clients (no subshell, so
# the trap knows every display it has to stop).
started=""
start_display() {
  for n in $(seq 90 129); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      # -noreset: by default Xvfb starts over when its last client leaves, and the next test's window,
      # opened during that, finds no display.
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
      xvfb_pids+=($!)
      for _ in $(seq 1 100); do
        [ -e "/tmp/.X11-unix/X$n" ] && { started=":$n"; return 0; }
        sleep 0.1
      done
      echo "test.sh: Xvfb :$n did not start" >&2
      return 1
    fi
  done
  echo "test.sh: no free display number" >&2
  return 1
}

own_displays=0
if [ -z "${DISPLAY:-}" ]; then
  own_displays=1
  start_display
  export DISPLAY="$started"
fi

# The server tests run on SQLite and on PostgreSQL; the latter start a throw-away cluster of their own and need
# the server binaries (initdb, pg_ctl).
filter=()
pg_bin="${VELLUMAR_PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)}"
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/initdb" ] || [ ! -x "$pg_bin/pg_ctl" ]; then
  echo "PostgreSQL server binaries not found (package postgresql): skipping the PostgreSQL tests"
  filter=(--filter "Engine!=postgres")
fi

# The test processes are short and busy: profile-guided recompiling costs them more than it brings back
# (about a tenth of the suite's CPU), and OpenCV's workers polling for work between the calls of many test
# threads took a sixth of the app tests' CPU (the app stops that polling itself).
export DOTNET_TieredPGO="${DOTNET_TieredPGO:-0}"
export OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER="${OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER:-0}"
export OPENCV_THREAD_POOL_ACTIVE_WAIT_MAIN="${OPENCV_THREAD_POOL_ACTIVE_WAIT_MAIN:-0}"

logs="$(mktemp -d)"
status=0
# A test host that crashes leaves a crash report (the stacks of its threads) for the summary at the end.
crashes="$logs/crashes"
mkdir -p "$crashes"
export DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=1 DOTNET_EnableCrashReport=1 DOTNET_DbgMiniDumpName="$crashes/%e.%p.dmp"
# Failed tests print their names and messages; passing ones stay quiet. A test that hangs is ended after
# ten minutes and reported, instead of holding the run.
# The built test assembly is run directly: naming the project would evaluate it with MSBuild again.
config="$CONFIGURATION"
run_project() {
  local project="$1" display="$2" name target start
  name="$(basename "$project")"
  target="$project/bin/$config/net10.0/$(basename "$project"/*.csproj .csproj).dll"
  [ -e "$target" ] || target="$project"
  start=$(date +%s.%N)
  DISPLAY="$display" dotnet test "$target" --nologo --logger "console;verbosity=minimal" --results-directory "$logs/results" --blame-hang-timeout 10m ${filter[@]+"${filter[@]}"} >"$logs/$name.log" 2>&1 || { echo "$name $start $(date +%s.%N)" >>"$logs/times"; return 1; }
  echo "$name $start $(date +%s.%N)" >>"$logs/times"
}

pids=()
names=()
for project in tests/*/; do
  project="${project%/}"
  [ -n "$(ls "$project"/*.csproj 2>/dev/null)" ] || continue
  display="$DISPLAY"
  is_windowed=0
  for w in "${windowed[@]}"; do [ "$project" = "$w" ] && is_windowed=1; done
  if [ "$is_windowed" = 1 ] && [ "$own_displays" = 1 ]; then start_display; display="$started"; fi
  if [ "$is_windowed" = 1 ] && [ "$own_displays" = 0 ]; then
    # One shared display: the window projects wait their turn after the others.
    continue
  fi
  run_project "$project" "$display" & pids+=($!); names+=("$project")
done
for i in "${!pids[@]}"; do wait "${pids[$i]}" || status=1; done
if [ "$own_displays" = 0 ]; then
  for w in "${windowed[@]}"; do run_project "$w" "$DISPLAY" || status=1; done
fi

cat "$logs"/*.log
# Wall time of each project, for finding the long pole.
sort -k3 -n "$logs/times" | awk '{ printf "%s %.1f s; ", $1, $3 - $2 } END { print "" }'
# One closing line for the whole run, summed over the test projects.
sum() { cat "$logs"/*.log | grep -oE "$1: +[0-9]+" | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
# A test host that crashed ends its project's run early: its remaining tests are in none of the counts.
aborted=$(cat "$logs"/*.log | grep -c "Test Run Aborted" || true)
if ls "$crashes"/*.crashreport.json >/dev/null 2>&1; then
  kept="$here/TestResults/crashes"
  mkdir -p "$kept"
  cp "$crashes"/* "$kept"/
  echo "Crash reports and dumps kept in $kept:"
  if command -v python3 >/dev/null 2>&1; then python3 scripts/crash-summary.py "$kept"/*.crashreport.json; else ls "$kept"; fi
fi
rm -rf "$logs"
[ "${failed:-0}" -gt 0 ] && status=1
[ "${aborted:-0}" -gt 0 ] && status=1
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped$([ "${aborted:-0}" -gt 0 ] && echo ", $aborted test run(s) aborted")"
exit "$status"
