#!/usr/bin/env bash
# Makes the game's own text faces in src/Game/content/fonts from Debian's Noto fonts, cut down to
# the characters the game can show: every character of the game's sources, scenes and the
# promotion site, whole kana and the common punctuation, Latin and Cyrillic blocks.
# Needs fonts-noto-cjk, fonts-noto-core and fonttools (pyftsubset):
#   apt-get install fonts-noto-cjk fonts-noto-core fonttools
# Run it again after adding text in a new script or new kanji; ContentFontsTests says when.
set -euo pipefail
cd "$(dirname "$0")/.."

out=src/Game/content/fonts
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
sans=/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf
arabic=/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf
for f in "$cjk" "$sans" "$arabic"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install fonts-noto-cjk fonts-noto-core" >&2; exit 1; }
done
command -v pyftsubset >/dev/null || { echo "pyftsubset missing: apt-get install fonttools" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# every character of the game's text files, as code points
/usr/bin/python3 - "$work/used.txt" "$work/captions.txt" <<'PY'
import os, sys
def points(chars):
    return ",".join("U+%04X" % ord(c) for c in sorted(chars))
# the completion caption's Chinese and Korean text, for the faces of those languages
with open("src/Game/frontend/CompRate.cs", encoding="utf-8") as fh:
    captions = {c for c in fh.read() if 0x3000 <= ord(c) <= 0x9fff or 0xac00 <= ord(c) <= 0xd7af}
with open(sys.argv[2], "w") as fh:
    fh.write(points(captions))
chars = set()
for root in ("src/Game", "src/Platform", "src/PromoServer/site"):
    for d, dirs, files in os.walk(root):
        dirs[:] = [x for x in dirs if x not in ("bin", "obj", "fonts")]
        for f in files:
            if not f.endswith((".cs", ".yaml", ".json", ".txt")):
                continue
            with open(os.path.join(d, f), encoding="utf-8", errors="ignore") as fh:
                chars |= {c for c in fh.read() if ord(c) > 0x7e}
with open(sys.argv[1], "w") as fh:
    fh.write(points(chars))
PY
used=$(cat "$work/used.txt")
captions=$(cat "$work/captions.txt")
latin="U+0020-007E,U+00A0-017F,U+0192,U+02C6-02DD,U+2000-206F,U+20AC,U+2122,U+2190-2193,U+25A0-25FF,U+2605-2606"
cyrillic="U+0400-045F"
kana="U+3000-30FF,U+31F0-31FF,U+FF00-FFEF"

subset() { # font, number in the collection, code points, output
  pyftsubset "$1" --font-number="$2" --unicodes="$3" --layout-features='*' --name-IDs='*' \
    --name-languages='*' --notdef-outline --no-hinting --desubroutinize --output-file="$4"
}

subset "$cjk" 0 "$latin,$kana,$used" "$out/NotoSansCJKjp-Regular.otf"
# the Chinese and Korean faces draw the completion caption in those languages
subset "$cjk" 1 "U+0020-007E,U+FF05,U+FF1A,$captions" "$out/NotoSansCJKkr-Regular.otf"
subset "$cjk" 2 "U+0020-007E,U+FF05,U+FF1A,$captions" "$out/NotoSansCJKsc-Regular.otf"
subset "$cjk" 3 "U+0020-007E,U+FF05,U+FF1A,$captions" "$out/NotoSansCJKtc-Regular.otf"
subset "$sans" 0 "$latin,$cyrillic,$used" "$out/NotoSans-Regular.ttf"
subset "$arabic" 0 "U+0020-007E,U+0600-06FF,U+FE70-FEFF,$used" "$out/NotoSansArabic-Regular.ttf"

# the licence, with each face's copyright
{
  for f in "$out"/*.otf "$out"/*.ttf; do
    /usr/bin/python3 -c 'import sys; from fontTools.ttLib import TTFont; t = TTFont(sys.argv[1]); print(sys.argv[2] + ": " + t["name"].getDebugName(0))' "$f" "$(basename "$f")"
  done
  echo
  echo "These fonts are subsets of Noto Sans, Noto Sans Arabic and Noto Sans CJK (Debian's"
  echo "fonts-noto-core and fonts-noto-cjk), made by packaging/make-fonts.sh."
  echo
  # the licence paragraph of Debian's copyright file, unindented
  awk '/^License: SIL-1.1$/ { on = 1; next } on && /^[^ ]/ { on = 0 } on' /usr/share/doc/fonts-noto-cjk/copyright |
    sed 's/^ //; s/^\.$//'
} > "$out/OFL.txt"
ls -l "$out"
