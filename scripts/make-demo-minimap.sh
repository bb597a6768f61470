#!/usr/bin/env bash
# Paints the demo's minimap picture from map 1's source pictures: the ground with both buildings
# stood where map.json puts them (16 pixels a unit, pivot bottom centre), shrunk to 240 x 160.
set -euo pipefail
cd "$(dirname "$0")/../content/demo/maps/Map1"
convert ground.png \
  house.png -geometry +224+192 -composite \
  hall.png -geometry +384+80 -composite \
  -resize 240x160 ../../assets/UI/minimap.png
