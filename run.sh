#!/usr/bin/env bash
# Runs the app in a window: installs what a fresh machine lacks first, then runs ./feria (built when needed) with the
# arguments given: ./run.sh, ./run.sh --script run.json, ./run.sh --headless --script run.json; ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"
tools/install-system-packages.sh
exec ./feria "$@"
