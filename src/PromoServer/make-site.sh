#!/usr/bin/env bash
# Builds the promotion site's pictures and movie from the game's own house-ad art
# (src/Game/content/art/ads): an icon and a popup card (English and Japanese) for each app,
# and a short silent movie of the four apps. Needs ffmpeg (with librsvg and libx264) and a
# CJK font. The results are committed; run this again only when the art changes.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
art="$here/../Game/content/art/ads"
out="$here/site/files"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out/icons" "$out/cards" "$out/movie"

# id | art | colour | English name | English line | Japanese name | Japanese line ("^" breaks it)
apps=(
  "crumbcastle|CrumbCastle|#f7c873|Crumb Castle|Match warm pastries and build a sugar castle!|クラムキャッスル|パンをそろえて、^おかしのお城をつくろう！"
  "sleepyowl|SleepyOwl|#6f7fc4|Sleepy Owl Run|Help a drowsy owl dash home before sunrise.|ねむねむフクロウラン|ねむいフクロウを^朝までにおうちへ！"
  "teacupgarden|TeacupGarden|#a8dbb0|Teacup Garden|Grow tiny flowers in mismatched teacups.|ティーカップガーデン|ティーカップで^小さな花をそだてよう。"
  "penguinpost|PenguinPost|#9ad4f0|Penguin Post|Deliver letters across a snowy little town!|ペンギンポスト|雪の町に^お手紙をとどけよう！"
)

# the art's own <svg> element, placed at x,y with size s
nested() { sed -E "1s|<svg[^>]*>|<svg x=\"$2\" y=\"$3\" width=\"$4\" height=\"$4\" viewBox=\"0 0 400 400\">|" "$art/$1.svg"; }

render() { ffmpeg -hide_banner -loglevel error -y -i "$1" -frames:v 1 "$2"; }

# splits a line in two at its "^", else near its middle space when it is long
wrap() {
  local s="$1" n=${#1}
  if [[ "$s" == *"^"* ]]; then printf '%s\n%s\n' "${s%%^*}" "${s#*^}"; return; fi
  if [ "$n" -le 22 ]; then printf '%s\n' "$s"; return; fi
  if [[ "$s" == *" "* ]]; then
    local half=$((n / 2)) best=-1 i
    for ((i = 0; i < n; i++)); do
      if [ "${s:i:1}" = " " ] && { [ $best -lt 0 ] || [ $(( (i-half)*(i-half) )) -lt $(( (best-half)*(best-half) )) ]; }; then best=$i; fi
    done
    printf '%s\n%s\n' "${s:0:best}" "${s:best+1}"
  else
    printf '%s\n' "$s"
  fi
}

card() { # id art colour name line button -> svg
  local l1 l2
  { read -r l1; read -r l2 || l2=""; } < <(wrap "$5")
  cat <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="600" height="800" viewBox="0 0 600 800">
  <rect x="6" y="6" width="588" height="788" rx="48" fill="#fff8e7" stroke="#3b2f2f" stroke-width="8"/>
  <rect x="30" y="30" width="540" height="420" rx="32" fill="$3"/>
  <ellipse cx="300" cy="430" rx="200" ry="18" fill="#000000" fill-opacity="0.15"/>
  $(nested "$2" 110 40 380)
  <text x="300" y="520" font-family="Noto Sans CJK JP, sans-serif" font-weight="bold" font-size="52" fill="#3b2f2f" text-anchor="middle">$4</text>
  <text x="300" y="580" font-family="Noto Sans CJK JP, sans-serif" font-size="30" fill="#6b5a52" text-anchor="middle">$l1</text>
  <text x="300" y="620" font-family="Noto Sans CJK JP, sans-serif" font-size="30" fill="#6b5a52" text-anchor="middle">$l2</text>
  <rect x="120" y="668" width="360" height="100" rx="44" fill="#000000" fill-opacity="0.15"/>
  <rect x="120" y="660" width="360" height="100" rx="44" fill="#5fb85a" stroke="#3b2f2f" stroke-width="6"/>
  <text x="300" y="727" font-family="Noto Sans CJK JP, sans-serif" font-weight="bold" font-size="40" fill="#ffffff" text-anchor="middle">$6</text>
</svg>
SVG
}

scene() { # art colour name button name-size -> 480x270 svg, one second of the movie
  cat <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="480" height="270" viewBox="0 0 480 270">
  <rect width="480" height="270" fill="$2"/>
  <circle cx="420" cy="40" r="90" fill="#ffffff" fill-opacity="0.25"/>
  <circle cx="40" cy="250" r="70" fill="#ffffff" fill-opacity="0.2"/>
  $(nested "$1" 20 25 220)
  <text x="355" y="120" font-family="Noto Sans CJK JP, sans-serif" font-weight="bold" font-size="$5" fill="#3b2f2f" text-anchor="middle">$3</text>
  <rect x="275" y="150" width="160" height="56" rx="26" fill="#5fb85a" stroke="#3b2f2f" stroke-width="4"/>
  <text x="355" y="187" font-family="Noto Sans CJK JP, sans-serif" font-weight="bold" font-size="$6" fill="#ffffff" text-anchor="middle">$4</text>
</svg>
SVG
}

# the movie: each app glides in (a slow zoom), sliding over the one before
movie() { # language suffix ("" or "-ja") -> movie/promo$1.mp4
  local inputs=() filters="" i=0 entry id name colour en line ja lineja
  for entry in "${apps[@]}"; do
    IFS='|' read -r id name colour en line ja lineja <<<"$entry"
    if [ -n "$1" ]; then scene "$name" "$colour" "$ja" "無料であそぶ" 20 22; else scene "$name" "$colour" "$en" "Play free" 28 26; fi >"$tmp/$id-scene$1.svg"
    render "$tmp/$id-scene$1.svg" "$tmp/$id-scene$1.png"
    inputs+=(-loop 1 -framerate 24 -t 1.25 -i "$tmp/$id-scene$1.png")
    filters+="[$i:v]scale=960:540,zoompan=z='1+0.0025*on':x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':d=1:s=480x270:fps=24,trim=duration=1.25,setpts=PTS-STARTPTS[v$i];"
    i=$((i + 1))
  done
  filters+="[v0][v1]xfade=transition=slideleft:duration=0.25:offset=1[x1];"
  filters+="[x1][v2]xfade=transition=slideleft:duration=0.25:offset=2[x2];"
  filters+="[x2][v3]xfade=transition=slideleft:duration=0.25:offset=3,format=yuv420p[out]"
  ffmpeg -hide_banner -loglevel error -y "${inputs[@]}" -filter_complex "$filters" -map "[out]" -an \
    -c:v libx264 -preset slow -crf 28 -r 24 -movflags +faststart -map_metadata -1 "$out/movie/promo$1.mp4"
}

for entry in "${apps[@]}"; do
  IFS='|' read -r id name colour en line ja lineja <<<"$entry"
  # icon: the art itself on a square
  nested "$name" 0 0 256 | sed -E '1s|x="0" y="0" ||; 1s|<svg |<svg xmlns="http://www.w3.org/2000/svg" |' >"$tmp/$id-icon.svg"
  render "$tmp/$id-icon.svg" "$out/icons/$id.png"
  card "$id" "$name" "$colour" "$en" "$line" "Play free" >"$tmp/$id-card.svg"
  render "$tmp/$id-card.svg" "$out/cards/$id.png"
  card "$id" "$name" "$colour" "$ja" "$lineja" "無料であそぶ" >"$tmp/$id-card-ja.svg"
  render "$tmp/$id-card-ja.svg" "$out/cards/$id-ja.png"
done
movie ""
movie "-ja"
ls -l "$out"/icons "$out"/cards "$out"/movie
