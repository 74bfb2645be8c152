#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one we start a virtual one.
set -uo pipefail
cd "$(dirname "$0")"
. scripts/test-postgres.sh
trap stop_test_postgres EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # -displayfd lets the server pick a free display number itself, so runs side by side never
  # share (or lose) a display the way guessed numbers can.
  dispfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$dispfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null; rm -f "$dispfile"; stop_test_postgres' EXIT
  for _ in $(seq 100); do [ -s "$dispfile" ] && break; sleep 0.1; done
  if [ -s "$dispfile" ]; then export DISPLAY=":$(head -n1 "$dispfile")"; else echo "warning: Xvfb did not start; window tests will fail"; fi
fi

dotnet build PageLens.slnx -c Release 2>&1 | tail -n 3
if [ "${PIPESTATUS[0]}" -ne 0 ]; then
  dotnet build PageLens.slnx -c Release 2>&1 | grep -E 'error' | sort -u | head -50
  echo "0 passed, 1 failed"
  exit 1
fi

start_test_postgres

# One assembly at a time: the window tests share one display.
# A virtual display now and then refuses a connection and the window library takes its process
# down; that is the machine, not the code under test. Only the assemblies that open windows get one
# more go, only for that error; their first log is kept and every retry is counted below, so a
# rising count is seen. Any other crash fails the run.
display_assemblies=" PageLens.Engine.Raylib.Tests PageLens.EndToEnd.Tests "
display_errors='Failed to open display|Failed to initialize GLFW'
kept_logs=$(mktemp -d "${TMPDIR:-/tmp}/pagelens-test-logs.XXXXXX")
export PAGELENS_DISPLAY_RETRY_LOG="$kept_logs/app-retries.log"
: >"$PAGELENS_DISPLAY_RETRY_LOG"
total_passed=0 total_failed=0 total_skipped=0 status=0 retries=0
for proj in tests/*/*.Tests.csproj; do
  name=$(basename "$proj" .csproj)
  for attempt in 1 2; do
    log=$(mktemp)
    dotnet test "$proj" -c Release --no-build "$@" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
    if [ "$rc" -ne 0 ] && [ "$attempt" -eq 1 ] && [[ "$display_assemblies" == *" $name "* ]] && grep -qE "$display_errors" "$log"; then
      mv "$log" "$kept_logs/$name.first.log"
      retries=$((retries + 1))
      echo "note: $name lost its display connection; running it once more (first log: $kept_logs/$name.first.log)"
      continue
    fi
    break
  done
  p=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
  f=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
  s=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
  if [ "$rc" -ne 0 ]; then status=1; [ "$f" -eq 0 ] && f=1; fi
  total_passed=$((total_passed + p)); total_failed=$((total_failed + f)); total_skipped=$((total_skipped + s))
  rm -f "$log"
done
app_retries=$(wc -l <"$PAGELENS_DISPLAY_RETRY_LOG")
if [ "$retries" -eq 0 ] && [ "$app_retries" -eq 0 ]; then
  rm -rf "$kept_logs"
  echo "display retries: 0"
else
  echo "display retries: $retries of test assemblies, $app_retries of app runs (first logs kept in $kept_logs)"
fi
echo "$total_passed passed, $total_failed failed, $total_skipped skipped"
exit "$status"
