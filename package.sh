#!/usr/bin/env bash
# Builds the game's packages into out/packages (or --out DIR):
#   catjar_<version>_amd64.deb          the game under /usr/lib/catjar, the launcher /usr/games/catjar,
#                                       the desktop entry, the icons, the licences (made with dpkg-deb)
#   catjar-<version>-linux-x64.tar.gz   the same tree (usr/...), for other distributions
#   catjar-<version>-win-x64.zip        CatJar.exe, a windowed program, with its folder
#   catjar-<version>-osx-arm64.tar.gz   the game's folder for Apple silicon (not signed; see README)
# Every build is self-contained (the .NET runtime travels with it) and compiled ahead of time
# (ReadyToRun), and carries only its own platform's native libraries and no debug files.
#   --linux-only   only the .deb and the .tar.gz (what CI plays from)
#   --out DIR      where the packages go
set -euo pipefail
cd "$(dirname "$0")"

out=out/packages
linux_only=false
while [ $# -gt 0 ]; do
  case "$1" in
    --linux-only) linux_only=true ;;
    --out) out="$2"; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
  shift
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/catjar-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
nuget=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')

publish() { # runtime identifier, folder
  echo "== publishing $1"
  dotnet publish src/Game -c Release -r "$1" --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -o "$2" -nologo -v quiet >"$work/publish-$1.log" 2>&1 \
    || { grep -E 'error' "$work/publish-$1.log" | sort -u | head -n 20; echo "publish for $1 failed" >&2; exit 1; }
  # debug files (the native libraries' are the biggest) and the other platforms' natives stay out
  find "$2" \( -name '*.pdb' -o -name '*.dbg' \) -delete
  rm -rf "$2/runtimes"
}

# The licences of what a build carries: the fonts' (in content/fonts), the .NET runtime's, the
# libraries' from their NuGet packages, and the notices of those that ship none in theirs.
licences() { # runtime identifier, folder
  local dir=$2
  mkdir -p "$dir"
  install -m 0644 packaging/licenses/NOTICES.txt "$dir/NOTICES.txt"
  install -m 0644 src/Game/content/fonts/OFL.txt "$dir/fonts-OFL.txt"
  local rt
  rt=$(ls -d "$nuget/microsoft.netcore.app.runtime.$1"/10.* 2>/dev/null | sort -V | tail -n 1)
  [ -n "$rt" ] && install -m 0644 "$rt/LICENSE.TXT" "$dir/dotnet-LICENSE.txt" && install -m 0644 "$rt/THIRD-PARTY-NOTICES.TXT" "$dir/dotnet-THIRD-PARTY-NOTICES.txt"
  local skia harfbuzz
  skia=$(sed -n 's:.*Include="SkiaSharp" Version="\([^"]*\)".*:\1:p' Directory.Packages.props)
  harfbuzz=$(sed -n 's:.*Include="HarfBuzzSharp" Version="\([^"]*\)".*:\1:p' Directory.Packages.props)
  install -m 0644 "$nuget/skiasharp/$skia/LICENSE.txt" "$dir/SkiaSharp-LICENSE.txt"
  install -m 0644 "$nuget/harfbuzzsharp/$harfbuzz/LICENSE.txt" "$dir/HarfBuzzSharp-LICENSE.txt"
  local natives
  natives=$(ls -d "$nuget"/skiasharp.nativeassets.linux/"$skia" 2>/dev/null | head -n 1)
  [ -n "$natives" ] && install -m 0644 "$natives/THIRD-PARTY-NOTICES.txt" "$dir/SkiaSharp-THIRD-PARTY-NOTICES.txt"
  return 0
}

# ---- Linux: one tree for the .deb and the .tar.gz
root=$work/linux
publish linux-x64 "$root/usr/lib/catjar"
install -D -m 0755 packaging/catjar.sh "$root/usr/games/catjar"
install -D -m 0644 packaging/catjar.desktop "$root/usr/share/applications/catjar.desktop"
(cd packaging/icons && find hicolor -type f) | while read -r icon; do
  install -D -m 0644 "packaging/icons/$icon" "$root/usr/share/icons/$icon"
done
licences linux-x64 "$root/usr/share/doc/catjar/licenses"
{
  echo "CatJar $version"
  echo
  echo "The game carries the .NET runtime, SkiaSharp with Skia and HarfBuzz, raylib, Svg.Skia,"
  echo "YamlDotNet and Noto fonts; their licences are in /usr/share/doc/catjar/licenses:"
  echo "NOTICES.txt names each one with its licence."
} > "$root/usr/share/doc/catjar/copyright"
chmod -R u=rwX,go=rX "$root"
chmod 0755 "$root/usr/lib/catjar/CatJar"

echo "== catjar-$version-linux-x64.tar.gz"
tar -C "$root" --owner=0 --group=0 -czf "$out/catjar-$version-linux-x64.tar.gz" usr

echo "== catjar_${version}_amd64.deb"
mkdir -p "$root/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/debian-control > "$root/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$root" "$out/catjar_${version}_amd64.deb" >/dev/null

if ! $linux_only; then
  # ---- Windows: CatJar.exe with its folder in a zip
  win=$work/win/catjar-$version
  publish win-x64 "$win"
  licences win-x64 "$win/licenses"
  echo "== catjar-$version-win-x64.zip"
  rm -f "$out/catjar-$version-win-x64.zip"
  (cd "$work/win" && zip -qr9 "$out/catjar-$version-win-x64.zip" "catjar-$version")

  # ---- macOS on Apple silicon: the game's folder
  mac=$work/osx/catjar-$version
  publish osx-arm64 "$mac"
  licences osx-arm64 "$mac/licenses"
  echo "== catjar-$version-osx-arm64.tar.gz"
  tar -C "$work/osx" --owner=0 --group=0 -czf "$out/catjar-$version-osx-arm64.tar.gz" "catjar-$version"
fi

ls -l "$out"
