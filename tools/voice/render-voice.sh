#!/usr/bin/env bash
# Speaks every line of script.tsv into ASSETS_DIR, clips in parallel.
#   render-voice.sh SCRIPT.tsv ASSETS_DIR WORKDIR
set -euo pipefail
script="$1"; assets="$2"; work="$3"
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mkdir -p "$work"
# Guard: the voice must read ISO-8859-2 letters as Czech phones (given UTF-8 it would say
# "neznámý" for every byte of a letter with a diacritic), and the corrections of lexicon.scm
# must take effect ("baterii" keeps its last vowel).
printf '(voice_%s)\n(load "%s")\n(set! u (SynthText "%s"))\n(mapcar (lambda (s) (format t "%%s " (item.name s))) (utt.relation.items u (quote Segment)))\n' \
  "${VOICE:-czech_dita}" "$here/lexicon.scm" "$(printf 'čtyři řeřicha žížala baterii' | iconv -f UTF-8 -t ISO-8859-2)" > "$work/check.scm"
segments="$(festival --batch "$work/check.scm" | tr -s ' ' | sed 's/^ *//; s/ *$//')"
expected='# c~ t i r~ i r~ e r~ i ch a z~ i: z~ a l a b a t e r i j i #'
if [[ "$segments" != "$expected" ]]; then
  echo "Festival reads Czech wrongly: '$segments', expected '$expected'" >&2; exit 1
fi
export SPEAK="$here/speak-clip.sh" WORK="$work"
# Lines are "path<TAB>text[<TAB>stretch]"; comments (#) and blank lines are skipped.
grep -v -e '^#' -e '^[[:space:]]*$' "$script" | while IFS=$'\t' read -r path text stretch; do
  if [[ -z "$path" || -z "$text" ]]; then echo "bad script line: $path" >&2; exit 1; fi
  printf '%s\0%s\0%s\0' "$assets/$path.ogg" "$text" "${stretch:-1.15}"
done | xargs -0 -n 3 -P "$(nproc)" bash -c 'exec "$SPEAK" "$1" "$2" "$WORK" "$3"' _
