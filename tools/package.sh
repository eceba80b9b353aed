#!/usr/bin/env bash
# Makes the release packages into dist/ (or $DIST), one per system, named after the version in
# Directory.Build.props:
#   pocitani-s-vytahem-VERSION-linux-x64.tar.gz   program, launcher, menu entry and icons
#   pocitani-s-vytahem-VERSION-win-x64.zip        a folder with the program (.exe with the game's icon)
#   pocitani-s-vytahem-VERSION-win-x64-setup.exe  the same program in an installer (per user, NSIS)
#   pocitani-s-vytahem-VERSION-osx-arm64.zip      an unsigned "Pocitani s vytahem.app" (Apple silicon)
#   pocitani-s-vytahem-VERSION-osx-x64.zip        the same for Intel Macs
# Each is self-contained: nothing but the package is needed to play. Every package is built on this
# machine (Linux); no other system is needed.
#   bash tools/package.sh                   # all four
#   bash tools/package.sh linux-x64 win-x64 # only these
# Needs the .NET 10 SDK, tar and zip, and for the Windows installer makensis (Debian's nsis).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
dist="${DIST:-$root/dist}"
rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
name=pocitani-s-vytahem
title="Počítání s výtahem"
bundle_id="${BUNDLE_ID:-cz.pocitanisvytahem.game}"
templates="$root/tools/package"

for tool in tar zip dotnet; do
  command -v "$tool" > /dev/null || { echo "package.sh needs $tool on PATH" >&2; exit 1; }
done
for rid in "${rids[@]}"; do
  if [[ "$rid" == win-* ]] && ! command -v makensis > /dev/null; then
    echo "package.sh needs makensis on PATH for the Windows installer (Debian package nsis)" >&2; exit 1
  fi
done
version="$(dotnet msbuild src/App/App.csproj -getProperty:Version -nologo)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "No version in Directory.Build.props (got '$version')" >&2; exit 1; }
work="$(mktemp -d "${TMPDIR:-/tmp}/package.XXXXXX")"
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"

# Publishes the program for a system into $1 and puts assets/ beside it.
publish() {
  local rid="$1" out="$2"
  echo "== $rid: publishing"
  dotnet publish src/App/App.csproj -c Release -r "$rid" -o "$out" -nologo -v quiet > "$work/publish-$rid.log" 2>&1 ||
    { cat "$work/publish-$rid.log" >&2; exit 1; }
  if find "$out" -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' | grep -q .; then
    echo "$rid: debug symbols or documentation files in the publish folder" >&2; exit 1
  fi
  # SDL3 (window, drawing, input, sound) comes as a native library of the system's own kind beside the program.
  local sdl
  case "$rid" in
    win-*) sdl=SDL3.dll ;;
    osx-*) sdl=libSDL3.dylib ;;
    *) sdl=libSDL3.so ;;
  esac
  [ -f "$out/$sdl" ] || { echo "$rid: SDL3's native library $sdl is not in the publish folder" >&2; exit 1; }
  cp -R assets "$out/assets"
}

# Writes a zip of the folder $2 inside $1 to $3, keeping the files' modes (the programs stay executable).
zip_folder() {
  local parent="$1" folder="$2" archive="$3"
  rm -f "$archive"
  (cd "$parent" && zip -q -r -9 -X "$archive" "$folder")
}

package_linux() {
  local rid="$1" top="$name-$version-$rid"
  local pkg="$work/$rid/$top"
  mkdir -p "$pkg"
  publish "$rid" "$pkg/lib"
  install -m 755 "$templates/linux/launcher.sh" "$pkg/$name"
  install -m 755 "$templates/linux/add-to-menu.sh" "$pkg/add-to-menu.sh"
  install -D -m 644 "$templates/linux/$name.desktop" "$pkg/share/applications/$name.desktop"
  for size in 16 22 24 32 48 64 96 128 256 512; do
    install -D -m 644 "assets/Icon/icon-$size.png" "$pkg/share/icons/hicolor/${size}x${size}/apps/$name.png"
  done
  tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner -czf "$dist/$top.tar.gz" "$top"
  echo "   $dist/$top.tar.gz"
}

package_windows() {
  local rid="$1" top="$name-$version-$rid"
  local pkg="$work/$rid/$top"
  mkdir -p "$pkg"
  publish "$rid" "$pkg"
  # The single-file program finds its parts inside itself, so it may carry the game's name.
  mv "$pkg/CountingGame.App.exe" "$pkg/Pocitani s vytahem.exe"
  zip_folder "$work/$rid" "$top" "$dist/$top.zip"
  echo "   $dist/$top.zip"
  echo "== $rid: installer"
  makensis -V2 -DVERSION="$version" -DSOURCE="$pkg" -DICON="$root/assets/Icon/Icon.ico" -DOUTFILE="$dist/$top-setup.exe" \
    "$templates/windows/installer.nsi" > "$work/installer-$rid.log" 2>&1 || { cat "$work/installer-$rid.log" >&2; exit 1; }
  echo "   $dist/$top-setup.exe"
}

package_macos() {
  local rid="$1" top="$name-$version-$rid"
  local app="$work/$rid/Pocitani s vytahem.app"
  mkdir -p "$app/Contents/Resources"
  publish "$rid" "$app/Contents/MacOS"
  cp assets/Icon/Icon.icns "$app/Contents/Resources/Icon.icns"
  sed -e "s/@VERSION@/$version/g" -e "s/@BUNDLE_ID@/$bundle_id/g" -e "s/@TITLE@/$title/g" \
    "$templates/macos/Info.plist" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  zip_folder "$work/$rid" "Pocitani s vytahem.app" "$dist/$top.zip"
  echo "   $dist/$top.zip"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*) package_linux "$rid" ;;
    win-*) package_windows "$rid" ;;
    osx-*) package_macos "$rid" ;;
    *) echo "Unknown system '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
ls -l "$dist"
