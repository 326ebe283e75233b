#!/usr/bin/env bash
# The game as a player installs it, and its text with no system font:
#  - builds the .deb (./package.sh --linux-only), checks that dpkg-deb lists the launcher, the
#    desktop entry, the icons and the licences, and that desktop-file-validate passes the entry;
#  - unpacks it (dpkg-deb -x) and, from another folder, plays walkthroughs headless with the
#    packaged launcher, then starts it in a window with no font installed: nothing may warn;
#  - meanwhile runs the text window test (every label of every scene in English and Japanese,
#    the completion caption in its eleven languages) with a fontconfig that knows no font at all.
# Needs a built solution (./test.sh builds it first), dpkg-deb, desktop-file-validate and Xvfb
# (or a display).
set -uo pipefail
cd "$(dirname "$0")/.."

status=0
fail() { echo "package test FAILED: $*"; status=1; }
tmp=$(mktemp -d "${TMPDIR:-/tmp}/catjar-package-test.XXXXXX")
trap 'rm -rf "$tmp"' EXIT
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)

for tool in dpkg-deb desktop-file-validate; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is missing (apt-get install dpkg desktop-file-utils)"
done
window=()
[ -n "${DISPLAY:-}" ] || window=(xvfb-run -a -s "-screen 0 1280x1024x24")

# a fontconfig with an empty font folder: no system font at all
mkdir -p "$tmp/fonts/none" "$tmp/fonts/cache"
cat >"$tmp/fonts/none.conf" <<EOF
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig><dir>$tmp/fonts/none</dir><cachedir>$tmp/fonts/cache</cachedir></fontconfig>
EOF

echo "== text window test with no system font (in the background)"
FONTCONFIG_FILE=$tmp/fonts/none.conf "${window[@]}" dotnet test tests/Game.Tests --no-build -nologo \
  --filter "FullyQualifiedName~TextOnScreenWindowTests.EveryLabelHasItsGlyphsAndFitsItsBoxInEveryLanguage" \
  >"$tmp/text-test.log" 2>&1 &
text_test=$!

echo "== building the .deb"
if ! ./package.sh --linux-only --out "$tmp/packages" >"$tmp/package.log" 2>&1; then
  tail -n 20 "$tmp/package.log"
  fail "package.sh failed"
fi
deb=$tmp/packages/catjar_${version}_amd64.deb

if [ -f "$deb" ]; then
  echo "== what the .deb holds"
  dpkg-deb -c "$deb" | awk '{ print $NF }' >"$tmp/list"
  for path in ./usr/games/catjar ./usr/lib/catjar/CatJar ./usr/lib/catjar/content/fonts/OFL.txt \
      ./usr/share/applications/catjar.desktop ./usr/share/icons/hicolor/scalable/apps/catjar.svg \
      ./usr/share/doc/catjar/copyright ./usr/share/doc/catjar/licenses/NOTICES.txt; do
    grep -qxF "$path" "$tmp/list" || fail "the .deb lacks $path"
  done
  for size in 16 24 32 48 64 128 256 512; do
    grep -qxF "./usr/share/icons/hicolor/${size}x${size}/apps/catjar.png" "$tmp/list" || fail "the .deb lacks the ${size}x${size} icon"
  done
  foreign=$(grep -E '\.pdb$|\.dylib$|/(raylib|libSkiaSharp|libHarfBuzzSharp)\.dll$' "$tmp/list" | head -n 3 | tr '\n' ' ')
  [ -z "$foreign" ] || fail "the .deb carries debug files or another platform's natives: $foreign"
  dpkg-deb -f "$deb" Package Version Architecture | tr '\n' ' '; echo

  echo "== desktop entry"
  dpkg-deb -x "$deb" "$tmp/root"
  entry=$tmp/root/usr/share/applications/catjar.desktop
  desktop-file-validate "$entry" || fail "desktop-file-validate refuses catjar.desktop"
  grep -qx 'Categories=Game;LogicGame;' "$entry" || fail "the desktop entry's categories are not Game;LogicGame;"
  exec_path=$(sed -n 's/^Exec=\([^ ]*\).*/\1/p' "$entry")
  [ -x "$tmp/root$exec_path" ] || fail "the desktop entry starts $exec_path, which the package does not hold"
  icon=$(sed -n 's/^Icon=//p' "$entry")
  [ -f "$tmp/root/usr/share/icons/hicolor/scalable/apps/$icon.svg" ] || fail "the desktop entry's icon '$icon' is not in the package"

  echo "== the packaged game, from another folder"
  mkdir -p "$tmp/elsewhere" "$tmp/home"
  launcher=$tmp/root/usr/games/catjar
  (
    cd "$tmp/elsewhere" || exit 1
    shown=$(HOME=$tmp/home "$launcher" --version)
    [ "$shown" = "CatJar $version" ] || { echo "--version says '$shown'"; exit 1; }
    for script in stage0-tebukuro stage2-hammer; do
      HOME=$tmp/home "$launcher" --script "$OLDPWD/tests/scripts/$script.script" --headless >"$tmp/$script.log" 2>&1 \
        || { tail -n 5 "$tmp/$script.log"; echo "walkthrough $script failed"; exit 1; }
      grep -E '^[0-9]+ passed, [0-9]+ failed' "$tmp/$script.log" | tail -n 1 | sed "s/^/$script: /"
    done
  ) || fail "the packaged game did not play its walkthroughs"

  echo "== the packaged game in a window with no font installed"
  # after a clear the opening can be skipped: the Japanese title (what lies over it, the
  # promotion popup or the offline notice, depends on the machine's network)
  printf '%s\n' 'lang ja' 'wait 0' 'tap 0,0' 'wait 2.5' 'progress PLAYOKSTAGE 2' 'wait 0.5' 'tap 0,0' 'wait 1' \
    'expect scene Title' >"$tmp/title.script"
  if FONTCONFIG_FILE=$tmp/fonts/none.conf HOME=$tmp/home "${window[@]}" "$launcher" --script "$tmp/title.script" \
      --data-dir "$tmp/data" >"$tmp/window.log" 2>&1; then
    grep -iE 'WARNING.*(font|face|glyph|box)' "$tmp/data/logs/catjar.log" && fail "text warnings with no font installed"
    grep -q "start: version $version" "$tmp/data/logs/catjar.log" || fail "the log's first line does not name version $version"
  else
    tail -n 10 "$tmp/window.log"
    fail "the packaged game did not start in a window"
  fi
fi

echo "== text window test with no system font"
wait "$text_test"
text_status=$?
grep -E '^\s*(Passed|Failed)!|\[FAIL\]|no face has' "$tmp/text-test.log" | head -n 20
[ "$text_status" -eq 0 ] || fail "labels lack glyphs with no system font"

[ "$status" -eq 0 ] && echo "package test: the .deb installs, validates and plays; every label draws with no system font"
exit $status
