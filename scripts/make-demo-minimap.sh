#!/usr/bin/env bash
# Paints the demo's minimap picture from map 1's source pictures: the ground with both buildings
# and the tree stood where map.json puts them (16 pixels a unit, pivot bottom centre; the first frame of
# the house's door and the tree's sway), shrunk to 240 x 160.
set -euo pipefail
cd "$(dirname "$0")/../content/demo/maps/Map1"
convert ground.png \
  \( house.png -crop 192x160+0+0 +repage \) -geometry +224+192 -composite \
  hall.png -geometry +384+80 -composite \
  \( tree.png -crop 80x96+0+0 +repage \) -geometry +440+288 -composite \
  -resize 240x160 ../../assets/UI/minimap.png

# The glade's minimap: its build preview (the baked blocks and pieces the client draws, 1:1), shrunk the same way.
cd ../../../..
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
./fernwork build-content --unsigned content/demo "$out" >/dev/null
convert "$out/maps/Map2.preview.png" -resize 240x160 -strip content/demo/assets/UI/minimap_glade.png
