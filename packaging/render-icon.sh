#!/usr/bin/env bash
# Remakes the game's icon from the game itself: the first frames of the arena fight rendered at 4K under a
# virtual screen, cropped to the silver knight on the right, with rounded corners, in the hicolor sizes.
# The PNGs are committed under src/Desktop/Assets/icons/hicolor (the window and the packages use them);
# run this only when the knight's look changes.
# Needs xvfb-run and ImageMagick's convert (apt-get install xvfb xauth imagemagick).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Desktop" >/dev/null
xvfb-run -a -s "-screen 0 3840x2160x24" dotnet "$root/src/Desktop/bin/Release/net10.0/Bladeholm.Desktop.dll" \
  --data-dir "$work/data" --scene melee-sandbox --windowed --size 3840x2160 --mute --frames 3 \
  --screenshot "$work/frame.png" >/dev/null

# The knight stands still at its spawn for the first frames, so this square holds it from plume to feet.
convert "$work/frame.png" -crop 330x330+2192+612 +repage -resize 512x512 "$work/square.png"
convert "$work/square.png" \( -size 512x512 xc:none -fill white -draw "roundrectangle 0,0,511,511,80,80" \) \
  -compose DstIn -composite "$work/icon.png"
for s in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$root/src/Desktop/Assets/icons/hicolor/${s}x${s}/apps"
  convert "$work/icon.png" -filter Lanczos -resize "${s}x${s}" -strip "$root/src/Desktop/Assets/icons/hicolor/${s}x${s}/apps/bladeholm.png"
done
echo "icons written under $root/src/Desktop/Assets/icons/hicolor"
