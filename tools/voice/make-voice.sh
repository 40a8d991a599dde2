#!/usr/bin/env bash
# Renders the announcer's lines (lines.txt beside this script) into assets/voice/.
# Each clip: espeak-ng speech, then a sox chain that makes it sound like an
# arena announcer (lower and bigger, compressed, a little room), 16-bit mono 44.1 kHz.
# Re-runnable: every clip listed in lines.txt is rebuilt; other files are left alone.
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
LINES="${LINES:-$HERE/lines.txt}"
OUT_DIR="${OUT_DIR:-$ROOT/assets/voice}"

# Voice settings; override from the environment to try others.
# The Klatt source came out far clearer than the other variants (see README);
# slowing below ~150 wpm or shifting more than a semitone smears the words.
VOICE="${VOICE:-en-us+klatt}"
SPEED="${SPEED:-160}"       # words per minute; espeak's 175 sounds hurried for a shout
PITCH="${PITCH:-35}"        # espeak base pitch 0..99; 35 puts the voice near 100 Hz (50 is ~112 Hz)
SHIFT="${SHIFT:--100}"      # sox pitch shift in cents; moves the formants too, so the voice sounds bigger
MAX_PAUSE="${MAX_PAUSE:-0.25}"  # longest pause kept between two phrases, seconds: a beat, not a gap
MAX_LEN="${MAX_LEN:-1.8}"   # speech longer than this is sped up (tempo keeps the pitch); the room tail adds ~0.1 s
RATE=44100

install_tools() {
  local missing=()
  command -v espeak-ng >/dev/null 2>&1 || missing+=(espeak-ng)
  command -v sox >/dev/null 2>&1 || missing+=(sox)
  command -v soxi >/dev/null 2>&1 || missing+=(sox)
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "make-voice: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  # A fresh machine may have no package lists yet: update once and retry.
  $sudo apt-get install -y "${missing[@]}" >/dev/null \
    || { $sudo apt-get update >/dev/null && $sudo apt-get install -y "${missing[@]}" >/dev/null; }
}

# -R seeds sox's dither the same every run, so unchanged lines give identical files.
sx() { sox -R -V1 "$@"; }

# Renders TEXT into the 16-bit WAV OUT.
render() {
  local text="$1" out="$2"
  local raw="$WORK/raw.wav" dry="$WORK/dry.wav" wet="$WORK/wet.wav"

  # -a 50 keeps espeak's own 16-bit output clear of clipping (loud words like
  # "unstoppable" peak near full scale at 80); the level is set at the end.
  printf '%s\n' "$text" | espeak-ng -v "$VOICE" -s "$SPEED" -p "$PITCH" -a 50 --stdin -w "$raw"

  # Float from here on so no stage can clip. Trim the lead-in and tail, shorten the
  # pauses between phrases (espeak's sentence pause is long for a shout), resample.
  sx "$raw" -e floating-point -b 32 "$dry" \
    silence -l 1 0.01 0.3% -1 "$MAX_PAUSE" 0.3% \
    reverse silence 1 0.01 0.3% reverse \
    rate -v "$RATE"

  # Fit the length budget without changing the pitch.
  local len
  len="$(soxi -D "$dry")"
  if awk -v l="$len" -v m="$MAX_LEN" 'BEGIN { exit !(l > m) }'; then
    local factor
    factor="$(awk -v l="$len" -v m="$MAX_LEN" 'BEGIN { printf "%.4f", l / m }')"
    if awk -v f="$factor" 'BEGIN { exit !(f > 1.15) }'; then
      echo "make-voice: $(basename "$out") sped up ${factor}x to fit ${MAX_LEN} s; a shorter text will sound better" >&2
    fi
    sx "$dry" "$wet" tempo -s "$factor"
    mv "$wet" "$dry"
  fi

  # Tone and dynamics:
  #   highpass  - nothing useful below 80 Hz, and it would eat compressor headroom
  #   pitch     - deeper, larger-sounding voice
  #   bass      - chest; equalizer 2.8 kHz - presence, keeps consonants clear;
  #               treble - takes the fizz off the synthetic top end
  #   allpass   - phase rotation only: evens out the spiky glottal pulses, so the
  #               same peak carries ~2.5 dB more loudness without any clipping
  #   compand   - gentle (about 3:1 at the top) so every syllable lands with the same punch
  #   reverb    - short, small room, wet well below the dry voice
  #   pad       - room for the reverb tail
  sx "$dry" "$wet" \
    highpass 80 \
    pitch "$SHIFT" \
    bass +4 150 \
    equalizer 2800 1.2q +3 \
    treble -2 9000 \
    allpass 150 0.7q allpass 400 0.7q allpass 1000 0.7q \
    compand 0.003,0.10 6:-70,-70,-40,-24,-20,-12,0,-6 -6 -90 0.003 \
    pad 0 0.25 \
    reverb 22 50 45 100 8 -9

  # Cut the tail where the room has died away, short fades so there is no click,
  # then a -7 dBFS peak so the voice sits with the synthesized effects instead of over them.
  # Dither comes from sox on the way to 16 bits.
  sx "$wet" "$dry" reverse silence 1 0.005 0.2% reverse
  len="$(soxi -D "$dry")"
  sx "$dry" -e signed-integer -b 16 -c 1 -r "$RATE" "$out" \
    fade h 0.005 "$len" 0.06 \
    norm -7
}

trim() { printf '%s' "$1" | sed 's/^[[:space:]]*//; s/[[:space:]]*$//'; }

main() {
  install_tools
  [ -f "$LINES" ] || { echo "make-voice: no $LINES" >&2; exit 1; }
  mkdir -p "$OUT_DIR"
  WORK="$(mktemp -d)"
  trap 'rm -rf "$WORK"' EXIT

  local count=0 file text
  while IFS= read -r line || [ -n "$line" ]; do
    line="$(trim "${line%%$'\r'}")"
    case "$line" in ''|'#'*) continue ;; esac
    file="$(trim "${line%%|*}")"
    text="$(trim "${line#*|}")"
    if [[ "$line" != *'|'* ]] || [ -z "$file" ] || [ -z "$text" ]; then
      echo "make-voice: skipping malformed line: $line" >&2
      continue
    fi
    case "$file" in *.wav) ;; *) file="$file.wav" ;; esac
    render "$text" "$OUT_DIR/$file"
    printf '%-20s %5.2f s  "%s"\n' "$file" "$(soxi -D "$OUT_DIR/$file")" "$text"
    count=$((count + 1))
  done < "$LINES"

  echo "make-voice: $count clips in $OUT_DIR (voice $VOICE)"
}

main "$@"
