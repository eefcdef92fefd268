#!/usr/bin/env bash
# Installs axe-core, the accessibility checker the portal's browser tests run in Chromium, into tools/axe
# (from the npm registry, pinned). Does nothing when that version is there already.
set -euo pipefail
cd "$(dirname "$0")"
version=4.14.1
if [ -f axe/node_modules/axe-core/axe.min.js ] && grep -q "\"version\": \"$version\"" axe/node_modules/axe-core/package.json; then
  exit 0
fi
mkdir -p axe
npm install --prefix axe --no-save --no-audit --no-fund --ignore-scripts "axe-core@$version" >/dev/null
