#!/usr/bin/env bash
# Synthesises the game's non-speech sounds with sox: the bell after an arrival, the fail
# signal, ten rising tones for the roof's moves, the pick-up of a tapped food and the start-up jingle's tune.
#   effects.sh ASSETS_DIR WORKDIR
# Every effect is levelled against the speech (speak-clip.sh brings each spoken clip to the RMS level
# TARGET_RMS_DB, which puts the speech's peaks about 13 dB above it): the bell, the tones and the jingle
# sit a little below the speech and never peak above it; the fail signal is gentle, well below it.
set -euo pipefail
assets="$1"; work="$2"
mkdir -p "$assets/Sounds/effects" "$assets/Sounds/jingle" "$work"

speech_rms_db="${TARGET_RMS_DB:--19}"
peak_cap_db="$(awk -v s="$speech_rms_db" 'BEGIN { print s + 12 }')"

enc() { # enc IN.wav OUT.ogg DB : trim, bring to DB of RMS relative to the speech (peaks capped), encode
  local in="$1" out="$2" rel="$3" tmp="$work/enc.$$.wav" tmp2="$work/enc2.$$.wav" rms peak gain
  sox -D "$in" -b 16 "$tmp" silence 1 0.002 0.3% reverse silence 1 0.002 0.1% reverse rate -v 44100 channels 1
  read -r rms peak < <(sox "$tmp" -n stats 2>&1 | awk '/^RMS lev dB/ {r = $4} /^Pk lev dB/ {p = $4} END {print r, p}')
  gain="$(awk -v s="$speech_rms_db" -v d="$rel" -v r="$rms" -v p="$peak" -v c="$peak_cap_db" \
    'BEGIN { g = s + d - r; if (p + g > c) g = c - p; printf "%.2f", g }')"
  sox -D "$tmp" -b 16 "$tmp2" gain "$gain" fade t 0.003 0 0.01
  oggenc -Q -q 4 --serial 1 -o "$out" "$tmp2"
  rm -f "$tmp" "$tmp2" "$in"
}

# Bell: two bright partials with a long decay, struck twice ("ding-dong").
sox -n -r 44100 -c 1 "$work/ding.wav" synth 0.9 sine 1318.5 sine 2637 sine 3951 remix 1-3 fade q 0.002 0.9 0.85 gain -6
sox -n -r 44100 -c 1 "$work/dong.wav" synth 1.2 sine 1046.5 sine 2093 sine 3139.5 remix 1-3 fade q 0.002 1.2 1.15 gain -6
sox "$work/ding.wav" "$work/dong.wav" "$work/ring.wav" splice -q 0.35
rm -f "$work/ding.wav" "$work/dong.wav"
enc "$work/ring.wav" "$assets/Sounds/effects/ring.ogg" -2

# Fail: a soft low "bonk-bonk", two falling square notes through a low-pass.
sox -n -r 44100 -c 1 "$work/f1.wav" synth 0.18 square 330 lowpass 1200 fade q 0.005 0.18 0.08
sox -n -r 44100 -c 1 "$work/f2.wav" synth 0.3 square 220 lowpass 1000 fade q 0.005 0.3 0.15
sox "$work/f1.wav" "$work/f2.wav" "$work/fail.wav"
rm -f "$work/f1.wav" "$work/f2.wav"
enc "$work/fail.wav" "$assets/Sounds/effects/fail.ogg" -9

# Tones: ten rising notes of a C major scale, from C5 up to E6, a short marimba-like pluck.
freqs=(523.25 587.33 659.25 698.46 783.99 880.00 987.77 1046.50 1174.66 1318.51)
for i in $(seq 1 10); do
  f="${freqs[$((i-1))]}"
  sox -n -r 44100 -c 1 "$work/tone.wav" synth 0.45 sine "$f" sine "$(awk -v f="$f" 'BEGIN{print f*4}')" remix 1v0.8,2v0.2 fade q 0.003 0.45 0.42
  enc "$work/tone.wav" "$assets/Sounds/effects/tone_$(printf %02d "$i").ogg" -3
done

# Pick-up: a soft, short rising "bloop" when a tap lifts a food, quieter than the tones.
sox -n -r 44100 -c 1 "$work/pickup.wav" synth 0.26 sine 420-900 sine 840-1800 remix 1v0.85,2v0.15 fade q 0.004 0.26 0.16
enc "$work/pickup.wav" "$assets/Sounds/effects/pickup.ogg" -5

# Jingle: a bright rising arpeggio C-E-G-C with a held closing chord, about three seconds.
note() { sox -n -r 44100 -c 1 "$work/n_$1.wav" synth "$2" triangle "$3" sine "$(awk -v f="$3" 'BEGIN{print f*2}')" remix 1v0.7,2v0.3 fade q 0.005 "$2" "$4"; }
note 1 0.32 523.25 0.2
note 2 0.32 659.25 0.2
note 3 0.32 783.99 0.2
note 4 0.32 1046.50 0.2
note 5 0.32 783.99 0.2
sox -n -r 44100 -c 1 "$work/n_6.wav" synth 1.6 triangle 523.25 triangle 659.25 triangle 783.99 triangle 1046.5 remix 1-4 fade q 0.005 1.6 1.3
sox "$work"/n_1.wav "$work"/n_2.wav "$work"/n_3.wav "$work"/n_4.wav "$work"/n_5.wav "$work"/n_6.wav "$work/tune.wav"
rm -f "$work"/n_*.wav
enc "$work/tune.wav" "$assets/Sounds/jingle/tune.ogg" -1
