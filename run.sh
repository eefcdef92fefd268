#!/usr/bin/env bash
# Runs the app in a window: installs what a fresh machine lacks first. Arguments go to the program (feria --help-like
# usage is printed on a wrong one): ./run.sh, ./run.sh --script run.json, ./run.sh --headless --script run.json.
set -euo pipefail
cd "$(dirname "$0")"
tools/install-system-packages.sh
exec dotnet run -c Release --project src/Desktop -- "$@"
