#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one we start a virtual one.
set -uo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # -displayfd lets the server pick a free display number itself, so runs side by side never
  # share (or lose) a display the way guessed numbers can.
  dispfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$dispfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null; rm -f "$dispfile"' EXIT
  for _ in $(seq 100); do [ -s "$dispfile" ] && break; sleep 0.1; done
  if [ -s "$dispfile" ]; then export DISPLAY=":$(head -n1 "$dispfile")"; else echo "warning: Xvfb did not start; window tests will fail"; fi
fi
log=$(mktemp)
dotnet build PageLens.slnx -c Release 2>&1 | tail -n 3
status=${PIPESTATUS[0]}
if [ "$status" -ne 0 ]; then
  dotnet build PageLens.slnx -c Release 2>&1 | grep -E 'error' | sort -u | head -50
  echo "0 passed, 1 failed"
  exit 1
fi
dotnet test PageLens.slnx -c Release --no-build -m:1 "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
