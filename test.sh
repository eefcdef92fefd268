#!/usr/bin/env bash
# Runs every test of the solution. Installs what a fresh machine lacks first.
set -euo pipefail
cd "$(dirname "$0")"
tools/install-system-packages.sh
tools/install-axe.sh
dotnet build Feria.slnx -c Release -nologo -v quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Feria.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
