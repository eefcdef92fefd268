#!/usr/bin/env bash
# Installs axe-core, the accessibility checker the portal's browser tests run in Chromium, into tools/axe
# (from the npm registry, pinned). Does nothing when that version is there already.
set -euo pipefail
cd "$(dirname "$0")"
version=4.14.1
if [ -f axe/node_modules/axe-core/axe.min.js ] && grep -q "\"version\": \"$version\"" axe/node_modules/axe-core/package.json; then
  exit 0
fi
# npm from Debian's packages only where the machine has none: one that came with another Node.js build (NodeSource's
# includes npm) would conflict with Debian's npm package.
if ! command -v npm >/dev/null; then
  echo "Installing system packages: nodejs npm"
  sudo=""
  [[ $(id -u) -ne 0 ]] && sudo="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends nodejs npm >/dev/null
fi
mkdir -p axe
npm install --prefix axe --no-save --no-audit --no-fund --ignore-scripts "axe-core@$version" >/dev/null
