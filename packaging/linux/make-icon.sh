#!/usr/bin/env bash
# Draws torus-rider.png (256x256), the game's icon on the Linux desktop: a red motorbike riding the ring road at sunset,
# in the colours of the title screen. Needs ImageMagick; run it again after changing a shape.
set -euo pipefail
cd "$(dirname "$0")"
convert -size 256x256 xc:none \
  \( -size 256x256 gradient:'#1c1838-#d8693a' \) -compose over -composite \
  -fill '#ffc06a' -draw "circle 128,118 128,60" -fill '#ffd98a' -draw "circle 128,118 128,72" \
  -fill '#2b1d3d' -draw "path 'M 0,160 C 80,140 170,140 256,156 L 256,256 L 0,256 Z'" \
  -fill '#3b3f4a' -draw "path 'M 0,206 C 90,188 170,188 256,200 L 256,236 C 170,226 90,226 0,242 Z'" \
  -stroke '#f0c83c' -strokewidth 4 -fill none -draw "stroke-dasharray 16 12 path 'M 0,226 C 90,208 170,208 256,220'" \
  -stroke '#e8453a' -strokewidth 4 -draw "path 'M 0,206 C 90,188 170,188 256,200'" \
  -stroke none -fill '#00000055' -draw "ellipse 128,212 92,9 0,360" \
  -stroke '#1b1c20' -strokewidth 13 -fill none \
     -draw "circle 64,176 64,210" -draw "circle 194,176 194,210" \
  -stroke '#9aa0a8' -strokewidth 4 -draw "circle 64,176 64,196" -draw "circle 194,176 194,196" \
  -stroke none -fill '#9aa0a8' -draw "circle 64,176 64,183" -draw "circle 194,176 194,183" \
  -stroke '#2a2c31' -strokewidth 9 -fill none \
     -draw "line 64,176 108,150" -draw "line 194,176 168,112" -draw "line 168,112 160,96" -draw "line 160,96 146,92" \
  -stroke none -fill '#d8242a' \
     -draw "path 'M 96,128 L 134,112 L 170,116 L 176,132 L 150,150 L 104,152 Z'" \
     -draw "path 'M 60,132 L 100,126 L 104,140 L 68,144 Z'" \
     -draw "path 'M 176,126 C 196,128 208,140 212,154 L 200,156 C 194,146 186,140 174,138 Z'" \
  -fill '#ffffff' -draw "path 'M 112,128 L 150,120 L 152,128 L 114,136 Z'" \
  -fill '#2a2c31' -draw "path 'M 106,150 L 152,150 L 140,172 L 114,172 Z'" \
  -fill '#ffd34d' -draw "circle 172,118 172,113" \
  \( -size 256x256 xc:black -fill white -draw "roundrectangle 0,0 255,255 44,44" \) \
  -alpha off -compose copy_opacity -composite \
  -strip PNG32:torus-rider.png
