#!/usr/bin/env bash
# Runs a program of this checkout by name: tools/launch.sh PROJECT PROGRAM [ARGS...]. Builds PROJECT (Release) first
# when it was never built by this script or a source file changed since, so the program always matches the sources.
# The build says nothing unless it fails (then its messages go to standard error), keeping the program's output clean.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
project="$1"
program="$2"
shift 2
out="$root/src/$project/bin/Release/net10.0"
stamp="$out/.built-by-launcher"
changed() {
  [[ ! -x "$out/$program" || ! -e "$stamp" ]] && return 0
  [[ -n "$(find "$root/src" "$root/Directory.Build.props" "$root/Directory.Packages.props" \
      \( -type d \( -name bin -o -name obj \) -prune \) -o -type f -newer "$stamp" -print -quit)" ]]
}
if changed; then
  touch "$stamp.next" 2>/dev/null || { mkdir -p "$out"; touch "$stamp.next"; }
  if ! log=$(dotnet build "$root/src/$project/$project.csproj" -c Release -nologo -v quiet 2>&1); then
    printf '%s\n' "$log" >&2
    echo "$program: the build failed." >&2
    exit 2
  fi
  mv "$stamp.next" "$stamp"
fi
exec "$out/$program" "$@"
