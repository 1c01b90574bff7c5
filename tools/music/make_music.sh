#!/usr/bin/env bash
# Synthesises the service's background-music loops and writes them as MP3 under
# src/Service/Media/music. Needs sox and lame (Debian: apt-get install -y sox lame).
# Notes are semitones from A4 (sox's "%N"); every track is a few bars that loop cleanly.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=src/Service/Media/music
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
rate=44100

# tone FILE KIND SEMITONES SECONDS GAIN: one note with a soft attack and a decaying release.
tone() {
  sox -n -r $rate -c 1 -b 16 "$1" synth "$4" "$2" "%$3" fade q 0.01 "$4" "$(awk "BEGIN{print $4*0.7}")" gain "$5"
}

# seq NAME KIND SECONDS GAIN NOTE...: a line of equal-length notes; "r" is a rest.
seq_line() {
  local name=$1 kind=$2 len=$3 gain=$4; shift 4
  local files=() i=0
  for n in "$@"; do
    local f="$work/$name-$i.wav"
    if [[ $n == r ]]; then sox -n -r $rate -c 1 -b 16 "$f" trim 0 "$len"
    else tone "$f" "$kind" "$n" "$len" "$gain"; fi
    files+=("$f"); i=$((i+1))
  done
  sox "${files[@]}" "$work/$name.wav"
}

# chord FILE SECONDS GAIN NOTE...: a soft sine pad of several notes.
chord() {
  local file=$1 len=$2 gain=$3; shift 3
  local parts=() i=0
  for n in "$@"; do
    sox -n -r $rate -c 1 -b 16 "$work/c$i.wav" synth "$len" sine "%$n" fade h 0.4 "$len" 0.6 gain "$gain"
    parts+=("$work/c$i.wav"); i=$((i+1))
  done
  sox -m "${parts[@]}" "$file"
}

encode() {
  # A touch of reverb, a short fade at both ends so the loop joins without a click.
  local len
  len=$(soxi -D "$1")
  sox "$1" -r $rate "$work/final.wav" reverb 30 50 60 gain -n -3 fade q 0.02 "$len" 0.08
  lame --quiet -m m -b 80 --tt "$3" --ta "Trays studio" "$work/final.wav" "$out/$2"
}

# Morning Trays: a plucked arpeggio over C - Am - F - G at 100 bpm (quarter = 0.6 s, eighths).
seq_line arp pluck 0.3 -8 \
  -9 -5 -2 3 -2 -5 -9 -5   -12 -9 -5 0 -5 -9 -12 -9 \
  -16 -12 -9 -4 -9 -12 -16 -12   -14 -10 -7 -2 -7 -10 -14 -10
seq_line bass1 sine 2.4 -14 -21 -24 -28 -26
sox -m "$work/arp.wav" "$work/bass1.wav" "$work/morning.wav"
encode "$work/morning.wav" morning-trays.mp3 "Morning Trays"

# Quiet Pond: slow sine pads, Fmaj7 - Em7 - Dm7 - Cmaj7, three seconds each, with a gentle bell on top.
chord "$work/p1.wav" 3 -18 -16 -12 -9 -5
chord "$work/p2.wav" 3 -18 -17 -14 -10 -7
chord "$work/p3.wav" 3 -18 -19 -16 -12 -9
chord "$work/p4.wav" 3 -18 -21 -17 -14 -10
sox "$work/p1.wav" "$work/p2.wav" "$work/p3.wav" "$work/p4.wav" "$work/pads.wav"
seq_line bell pluck 1.5 -16 7 r 5 r 3 r 2 r
sox -m "$work/pads.wav" "$work/bell.wav" "$work/pond.wav"
encode "$work/pond.wav" quiet-pond.mp3 "Quiet Pond"

# Bright Steps: a bouncy melody at 120 bpm over a walking bass, eight bars of eighth notes.
seq_line mel pluck 0.25 -7 \
  3 7 10 7 5 7 3 r   5 8 12 8 7 5 3 r   3 7 10 15 12 10 7 r   5 3 2 3 5 2 3 r \
  3 7 10 7 5 7 3 r   8 12 15 12 10 8 7 r   7 5 3 5 7 10 8 r   5 3 2 -2 2 3 3 r
seq_line walk triangle 0.5 -16 \
  -21 -17 -14 -17  -16 -12 -9 -12  -21 -17 -14 -17  -14 -10 -7 -10 \
  -21 -17 -14 -17  -16 -12 -9 -12  -19 -16 -12 -16  -14 -10 -21 r
sox -m "$work/mel.wav" "$work/walk.wav" "$work/bright.wav"
encode "$work/bright.wav" bright-steps.mp3 "Bright Steps"

ls -l "$out"
