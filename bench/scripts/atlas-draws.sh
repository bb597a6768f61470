#!/usr/bin/env bash
# Draw calls and frame work time of the demo's screens with sprite atlases and without: the demo as it is,
# and a copy whose content.json packs nothing (every bundle's "atlas" off, no map blocks). Each is played
# ROUNDS times under a virtual display with the demo's autoplay (FERNWORK_DEMO_AUTOPLAY=1), alternating,
# and `play --frame-stats` prints the mean of every 60 frames. Screens: the login panel (the windows
# between "login panel shown" and "connecting"), and the town with the HUD and chat once the walk ended
# (the windows after "arrived at", chat lines coming in). Prints medians and the ratio.
# Usage: bench/scripts/atlas-draws.sh [ROUNDS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
frames=${2:-900}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content/demo "$work/atlas"
cp -r content/demo "$work/plain"
python3 - "$work/plain/content.json" <<'PY'
import json, sys
path = sys.argv[1]
settings = json.load(open(path))
for bundle in settings["bundles"]:
    bundle["atlas"] = False
settings.setdefault("atlas", {})["maps"] = False
json.dump(settings, open(path, "w"), indent=2, ensure_ascii=False)
PY
./fernwork build-content --unsigned "$work/atlas" "$work/check" >/dev/null # builds the CLI once, before timing
for _ in $(seq 1 "$rounds"); do
  for kind in plain atlas; do
    FERNWORK_DEMO_AUTOPLAY=1 xvfb-run -a -s "-screen 0 1280x720x24" ./fernwork play --fresh --content "$work/$kind" \
      --frame-stats --frames "$frames" > "$work/$kind.log" 2>&1
    awk -v out="$work/$kind" '
      /\[demo\] login panel shown/ { screen = "login" }
      /\[demo\] connecting/ { screen = "" }
      /\[demo\] arrived at/ { screen = "game" }
      /^\[frame-stats\]/ && screen != "" {
        # "[frame-stats] frames A-B: D draw calls, W ms work per frame"
        print $4 >> (out "." screen ".draws"); print $7 >> (out "." screen ".ms")
      }' "$work/$kind.log"
  done
done
median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for screen in login game; do
  for kind in plain atlas; do
    [ -s "$work/$kind.$screen.draws" ] || { echo "no $screen frames for $kind: see the play log"; cat "$work/$kind.log"; exit 1; }
  done
  pd=$(median "$work/plain.$screen.draws"); ad=$(median "$work/atlas.$screen.draws")
  pm=$(median "$work/plain.$screen.ms"); am=$(median "$work/atlas.$screen.ms")
  label=$([ "$screen" = login ] && echo "login panel" || echo "town, HUD and chat")
  printf '%-19s without atlases %6.1f draw calls, %5.2f ms work | with atlases %6.1f draw calls, %5.2f ms work | draw calls %.2fx\n' \
    "$label" "$pd" "$pm" "$ad" "$am" "$(awk -v a="$ad" -v b="$pd" 'BEGIN { print a / b }')"
done
