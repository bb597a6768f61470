#!/usr/bin/env bash
# Lays out an installed client folder for the demo game: DIR/Fernwork_Data with its packaged content.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app="${1:?usage: make-demo-app.sh DIR}"
data="$app/Fernwork_Data"
mkdir -p "$data/package/data"
cp "$root/content/demo/config.json" "$data/package/config.json"
cp "$root/content/demo/version.json" "$data/package/data/version.json"
cp "$root/content/demo/version.json" "$data/version.json"
[ -f "$data/settings.json" ] || cp "$root/content/demo/settings.json" "$data/settings.json"
