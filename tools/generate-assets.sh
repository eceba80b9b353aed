#!/usr/bin/env bash
# Regenerates everything under assets/ (and docs/contact-sheet.png) from the sources in tools/:
#   bash tools/generate-assets.sh            # pictures and sounds
#   bash tools/generate-assets.sh voice      # sounds only
#   bash tools/generate-assets.sh pictures   # pictures only (the icon too)
#   bash tools/generate-assets.sh icon       # the program's icon only (assets/Icon/), nothing to install
# Installs what it needs first: Debian packages (Festival with the Czech voice, sox,
# vorbis-tools, pngquant, the Comfortaa and DejaVu fonts), the emoji vectors from npm (pinned in tools/emoji/package-lock.json)
# and the NuGet packages of tools/AssetGen. The output is the same on every run.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
tools="$root/tools"; assets="$root/assets"; work="$tools/.work"
what="${1:-all}"

if [[ "$what" == icon ]]; then
  dotnet run --project "$tools/AssetGen/AssetGen.csproj" -c Release -- --icon "$assets"
  exit 0
fi

need_debs=(festival festvox-czech-dita sox libsox-fmt-all vorbis-tools pngquant fonts-comfortaa fonts-dejavu-core)
missing=()
for p in "${need_debs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  echo "installing ${missing[*]}"
  apt-get update -q
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${missing[@]}"
fi

rm -rf "$work"; mkdir -p "$work"

if [[ "$what" == all || "$what" == voice ]]; then
  echo "voice: speaking tools/voice/script.tsv"
  rm -rf "$assets/Sounds"
  bash "$tools/voice/render-voice.sh" "$tools/voice/script.tsv" "$assets" "$work/voice"
  echo "voice: synthesising effects"
  bash "$tools/voice/effects.sh" "$assets" "$work/effects"
  echo "voice: $(find "$assets/Sounds" -name '*.ogg' | wc -l) clips"
fi

if [[ "$what" == all || "$what" == pictures ]]; then
  echo "pictures: emoji vectors from npm"
  (cd "$tools/emoji" && npm ci --no-audit --no-fund --silent)
  rm -rf "$assets/Sprites"
  dotnet run --project "$tools/AssetGen/AssetGen.csproj" -c Release -- \
    "$tools/emoji/node_modules/@iconify-json/fluent-emoji-flat/icons.json" "$assets" "$root/docs/contact-sheet.png"
  echo "pictures: optimising PNGs"
  find "$assets/Sprites" -name '*.png' -print0 | sort -z |
    xargs -0 -n 8 -P "$(nproc)" sh -c '
      # 98: the result would be larger, 99: below the quality floor; the original stays then
      pngquant --force --skip-if-larger --strip --speed 1 --quality 85-100 --ext .png "$@"; rc=$?
      [ "$rc" -eq 0 ] || [ "$rc" -eq 98 ] || [ "$rc" -eq 99 ]' _
  echo "pictures: $(find "$assets/Sprites" -name '*.png' | wc -l) sprites"
  echo "pictures: their sizes ready to upload"
  dotnet run --project "$tools/AssetGen/AssetGen.csproj" -c Release -- --levels "$assets"
  dotnet run --project "$tools/AssetGen/AssetGen.csproj" -c Release -- --icon "$assets"
fi

rm -rf "$work"
echo "assets: $(du -sh "$assets" | cut -f1)"
