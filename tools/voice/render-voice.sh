#!/usr/bin/env bash
# Speaks every line of script.tsv into ASSETS_DIR, clips in parallel.
#   render-voice.sh SCRIPT.tsv ASSETS_DIR WORKDIR
set -euo pipefail
script="$1"; assets="$2"; work="$3"
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mkdir -p "$work"
export SPEAK="$here/speak-clip.sh" WORK="$work"
# Lines are "path<TAB>text[<TAB>stretch]"; comments (#) and blank lines are skipped.
grep -v -e '^#' -e '^[[:space:]]*$' "$script" | while IFS=$'\t' read -r path text stretch; do
  if [[ -z "$path" || -z "$text" ]]; then echo "bad script line: $path" >&2; exit 1; fi
  printf '%s\0%s\0%s\0' "$assets/$path.ogg" "$text" "${stretch:-1.15}"
done | xargs -0 -n 3 -P "$(nproc)" bash -c 'exec "$SPEAK" "$1" "$2" "$WORK" "$3"' _
