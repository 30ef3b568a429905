#!/usr/bin/env bash
# Makes the game's sounds from nothing but synthesis: the seventeen effects (numbered in the order the
# sound manager plays them) and a 16 s music loop. Needs sox (with Ogg Vorbis) and espeak-ng for the voices.
# Run from anywhere; it writes next to itself and rewrites clips.json.
set -euo pipefail
cd "$(dirname "$0")"

RATE=22050
export SOX_OPTS="-R" # repeatable noise: the same script makes the same sounds
command -v sox >/dev/null || { echo "make-sounds: sox is missing (apt-get install sox libsox-fmt-all)" >&2; exit 1; }
command -v espeak-ng >/dev/null || { echo "make-sounds: espeak-ng is missing (apt-get install espeak-ng)" >&2; exit 1; }
if sox -h 2>&1 | grep -qi vorbis; then EXT=ogg; else EXT=wav; fi

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

# out NAME: sox arguments producing the sound follow; the result is normalised, mono, $RATE Hz.
out() {
    local name=$1; shift
    sox -q -n -r $RATE -c 1 -b 16 "$TMP/raw.wav" "$@"
    sox -q "$TMP/raw.wav" -r $RATE -c 1 "$name.$EXT" norm -1
}

# voice NAME TEXT PITCH: a cheerful spoken word, brightened a little.
voice() {
    espeak-ng -v en-us -p "$3" -s 150 -a 180 -w "$TMP/voice.wav" "$2"
    sox -q "$TMP/voice.wav" -r $RATE -c 1 "$1.$EXT" gain -6 silence 1 0.01 1% reverse silence 1 0.01 1% reverse \
        pitch 200 treble +4 norm -1
}

out 00-pop            synth 0.09 sine 380:1400 fade q 0.005 0.09 0.05
out 01-fryer          synth 0.9 pinknoise synth 0.9 sine amod 18 60 highpass 1800 tremolo 27 70 fade 0.05 0.9 0.25 vol 0.6
out 02-failed         synth 0.3 triangle G3 : synth 0.3 triangle F#3 : synth 0.3 triangle F3 : \
                      synth 0.8 triangle E3 tremolo 6 60 fade 0 0.8 0.4
out 03-win            synth 0.12 pluck C5 : synth 0.12 pluck E5 : synth 0.12 pluck G5 : synth 0.5 pluck C6 fade 0 0.5 0.3
out 04-button         synth 0.045 square 900 fade q 0.002 0.045 0.03 vol 0.5
out 05-remove-donut   synth 0.22 sine 900:220 fade q 0.005 0.22 0.1
out 06-blast          synth 0.6 brownnoise synth 0.6 sine amod 40:20 lowpass 900 fade q 0.005 0.6 0.5
voice 07-wow "wow" 80
voice 08-yummy "yummy!" 90
voice 09-oh-no "oh no" 55
out 10-juice-drops    synth 0.07 sine 1500:700 : synth 0.06 sine 0 vol 0 : synth 0.07 sine 1300:600 : \
                      synth 0.06 sine 0 vol 0 : synth 0.09 sine 1700:650 fade 0 0.09 0.05
out 11-shape-machine  synth 0.55 square 110 synth 0.55 sine amod 12 tremolo 12 90 lowpass 1400 fade 0.02 0.55 0.1 vol 0.6
out 12-dough          synth 0.22 sine 140:55 synth 0.22 brownnoise mix vol 0.5 lowpass 500 fade q 0.005 0.22 0.18
out 13-cash           synth 0.08 square 1318 vol 0.4 : synth 0.5 sine 2093 synth 0.5 sine mix 2637 fade 0 0.5 0.45
voice 14-awesome "awesome!" 75
out 15-unlock         synth 0.25 sine 500:1500 : synth 0.12 pluck E6 : synth 0.4 pluck B6 fade 0 0.4 0.3
out 16-wrong          synth 0.16 square 140 : synth 0.06 sine 0 vol 0 : synth 0.24 square 120 fade 0 0.24 0.08 vol 0.5

# ---- music: 120 bpm, 8 bars of C, Am, F, G (two bars each) = 16 s exactly, so it loops without a seam ----
notes() { # notes VOICE LENGTH NOTE...: one synth chain per note; "-" is a rest
    local voice=$1 len=$2; shift 2
    local args=() first=1 n
    for n in "$@"; do
        [[ $first == 1 ]] || args+=(":")
        first=0
        if [[ $n == - ]]; then args+=(synth "$len" sine 0 vol 0); else args+=(synth "$len" "$voice" "$n" fade 0 "$len" "$(echo "$len/2" | bc -l)"); fi
    done
    sox -q -n -r $RATE -c 1 -b 16 "$TMP/$voice-track.wav" "${args[@]}"
}

# Melody in eighths (0.25 s), 8 per bar.
notes pluck 0.25 \
    E5 G5 C6 G5 E5 G5 D5 E5   C5 E5 G5 E5 D5 C5 D5 -  \
    E5 A5 C6 A5 E5 A5 G5 E5   C5 E5 A5 G5 E5 D5 C5 -  \
    F5 A5 C6 A5 F5 A5 G5 F5   E5 F5 A5 C6 A5 G5 F5 -  \
    G5 B5 D6 B5 G5 B5 A5 G5   D5 G5 B5 A5 G5 F5 D5 -
mv "$TMP/pluck-track.wav" "$TMP/melody.wav"

# Bass in quarters (0.5 s), root and fifth.
notes triangle 0.5 \
    C3 C3 G2 C3  C3 C3 G2 C3  A2 A2 E2 A2  A2 A2 E2 A2 \
    F2 F2 C3 F2  F2 F2 C3 F2  G2 G2 D3 G2  G2 G2 D3 B2
mv "$TMP/triangle-track.wav" "$TMP/bass.wav"

# One bar of beat (2 s): kick, hat, snare, hat on the quarters with hats on the offbeats, repeated.
sox -q -n -r $RATE -c 1 -b 16 "$TMP/beat-bar.wav" \
    synth 0.25 sine 150:45 fade q 0 0.25 0.22 : synth 0.25 whitenoise vol 0.5 highpass 7000 fade q 0 0.25 0.2 vol 0.25 : \
    synth 0.25 whitenoise vol 0.5 lowpass 3500 fade q 0 0.25 0.2 vol 0.5 : synth 0.25 whitenoise vol 0.5 highpass 7000 fade q 0 0.25 0.2 vol 0.25 : \
    synth 0.25 sine 150:45 fade q 0 0.25 0.22 : synth 0.25 whitenoise vol 0.5 highpass 7000 fade q 0 0.25 0.2 vol 0.25 : \
    synth 0.25 whitenoise vol 0.5 lowpass 3500 fade q 0 0.25 0.2 vol 0.5 : synth 0.25 whitenoise vol 0.5 highpass 7000 fade q 0 0.25 0.2 vol 0.25
sox -q "$TMP/beat-bar.wav" "$TMP/beat.wav" repeat 7

sox -q -m -v 0.45 "$TMP/melody.wav" -v 0.4 "$TMP/bass.wav" -v 0.3 "$TMP/beat.wav" -r $RATE -c 1 "music.$EXT" trim 0 16 norm -3

# The list the game reads: effects by number, then the music.
{
    echo '{'
    echo '  "effects": ['
    files=(00-pop 01-fryer 02-failed 03-win 04-button 05-remove-donut 06-blast 07-wow 08-yummy 09-oh-no
           10-juice-drops 11-shape-machine 12-dough 13-cash 14-awesome 15-unlock 16-wrong)
    for i in "${!files[@]}"; do
        sep=,; [[ $i == $((${#files[@]} - 1)) ]] && sep=
        echo "    \"${files[$i]}.$EXT\"$sep"
    done
    echo '  ],'
    echo "  \"music\": \"music.$EXT\""
    echo '}'
} > clips.json

echo "make-sounds: wrote ${#files[@]} effects and music.$EXT"
