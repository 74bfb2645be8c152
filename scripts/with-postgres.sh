#!/usr/bin/env bash
# Runs a command with a throw-away PostgreSQL server (as test.sh starts one) named by PAGELENS_TEST_POSTGRES.
set -uo pipefail
. "$(dirname "$0")/test-postgres.sh"
trap stop_test_postgres EXIT
start_test_postgres
[ -n "${PAGELENS_TEST_POSTGRES:-}" ] || { echo "PostgreSQL did not start" >&2; exit 1; }
"$@"
