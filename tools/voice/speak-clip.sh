#!/usr/bin/env bash
# Speaks one line of the voice script into an OGG clip.
#   speak-clip.sh OUT.ogg "Czech text" WORKDIR [STRETCH]
# STRETCH lengthens the phone durations (1 = Festival's own pace; children need it slower).
# Festival's Czech voices read ISO-8859-2, so the text is converted before it is spoken.
# lexicon.scm (next to this script) corrects the words Festival's rules mispronounce.
# The clip is trimmed of leading and trailing silence, resampled to 44.1 kHz mono,
# brought to one loudness (RMS target, peaks limited) and encoded as OGG Vorbis with a
# fixed stream serial, so the same text always gives the same file.
set -euo pipefail
out="$1"; text="$2"; work="$3"; stretch="${4:-1.15}"
voice="${VOICE:-czech_dita}"
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
target_rms_db="${TARGET_RMS_DB:--19}"

id="$(printf '%s' "$out" | md5sum | cut -c1-12)"
txt="$work/$id.txt"; raw="$work/$id.raw.wav"; cut="$work/$id.cut.wav"; fin="$work/$id.wav"
printf '%s\n' "$text" | iconv -f UTF-8 -t ISO-8859-2 > "$txt"
text2wave -eval "(voice_${voice})" -eval "(load \"$here/lexicon.scm\")" -eval "(Parameter.set 'Duration_Stretch ${stretch})" -o "$raw" "$txt" >/dev/null 2>&1

# Trim: drop everything below 0.3 % of full scale at both ends, then resample.
sox -D "$raw" -b 16 "$cut" gain -6 silence 1 0.005 0.15% reverse silence 1 0.005 0.15% reverse rate -v 44100 channels 1
rms="$(sox "$cut" -n stats 2>&1 | awk '/^RMS lev dB/ {print $4}')"
gain="$(awk -v t="$target_rms_db" -v r="$rms" 'BEGIN { printf "%.2f", t - r }')"
# Gain with limiter, then 4 ms fades so the clip neither clicks in nor out.
sox -D "$cut" -b 16 "$fin" gain -l "$gain" fade t 0.004 0 0.004
mkdir -p "$(dirname "$out")"
oggenc -Q -q 4 --serial 1 -o "$out" "$fin"
rm -f "$txt" "$raw" "$cut" "$fin"
