#!/usr/bin/env bash
# Runs every test of the solution. Installs what a fresh machine lacks first.
set -euo pipefail
cd "$(dirname "$0")"
tools/install-system-packages.sh
dotnet build Feria.slnx -c Release -nologo -v quiet
dotnet test Feria.slnx -c Release --no-build -nologo "$@"
