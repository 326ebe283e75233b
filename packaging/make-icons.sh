#!/usr/bin/env bash
# Makes the game's icon from its jar art (content/art/showcase/jar.svg): a square SVG for the
# hicolor theme, PNGs of the usual sizes beside it, and the window's icon in the content folder.
# Needs librsvg2-bin (rsvg-convert): apt-get install librsvg2-bin
set -euo pipefail
cd "$(dirname "$0")/.."

art=src/Game/content/art/showcase/jar.svg
out=packaging/icons/hicolor
command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing: apt-get install librsvg2-bin" >&2; exit 1; }

# the jar (300x380) centred on a square canvas
mkdir -p "$out/scalable/apps"
sed -e '0,/<svg [^>]*>/s//<svg xmlns="http:\/\/www.w3.org\/2000\/svg" width="380" height="380" viewBox="-40 0 380 380">/' \
  "$art" > "$out/scalable/apps/catjar.svg"
grep -q 'viewBox="-40 0 380 380"' "$out/scalable/apps/catjar.svg" || { echo "the jar art's svg element was not found" >&2; exit 1; }

for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$out/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" "$out/scalable/apps/catjar.svg" -o "$out/${size}x${size}/apps/catjar.png"
done
mkdir -p src/Game/content/icon
cp "$out/128x128/apps/catjar.png" src/Game/content/icon/catjar.png
ls -l "$out"/*/apps/*
