#!/usr/bin/env bash
# Makes the sample books' music loops and sound effects with sox (synthesis) and lame (MP3), into the content
# root's book folders, and the lobby's loop into the package. Installs sox and lame from Debian when missing
# (as root, or with sudo). The output is the same on every run: sox runs in repeatable mode and lame writes
# no tags or times.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/ResourcesDisk/Books

need=()
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v lame >/dev/null 2>&1 || need+=(lame)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); elif sudo -n true 2>/dev/null; then sudo_cmd=(sudo -n); else
    echo "make-sounds.sh: needs ${need[*]} (apt-get install ${need[*]}); run as root or with sudo." >&2; exit 1
  fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rate=22050
SOX=(sox -R -q)

# tone FILE SECONDS TYPE SEMITONES GAIN FADEIN FADEOUT: one note, semitones relative to A4.
tone() {
  "${SOX[@]}" -n -r $rate -c 1 "$1" synth "$2" "$3" "%$4" gain "$5" fade q "$6" "$2" "$7"
}

# bar FILE SECONDS INSTRUMENT NOTES-PER-BAR "a b c": one bar of a chord: a soft pad, a bass note and an arpeggio.
bar() {
  local file=$1 len=$2 inst=$3 steps=$4 chord=($5)
  local step pad=() arp=() i n
  step=$(awk -v l="$len" -v s="$steps" 'BEGIN { printf "%.4f", l / s }')
  for n in "${chord[@]}"; do
    tone "$work/p$n.wav" "$len" sine "$n" -22 0.4 0.6
    pad+=("$work/p$n.wav")
  done
  tone "$work/bass.wav" "$len" triangle "$((chord[0] - 12))" -16 0.05 0.8
  local pattern=(0 1 2 1 3 2 1 2 0 1 2 3 2 1 2 1)
  for ((i = 0; i < steps; i++)); do
    local k=${pattern[$((i % 16))]}
    if [ "$k" -eq 3 ]; then n=$((chord[0] + 12)); else n=${chord[$k]}; fi
    tone "$work/a$i.wav" "$step" "$inst" "$((n + 12))" -14 0.005 "$(awk -v s="$step" 'BEGIN { printf "%.4f", s * 0.7 }')"
    arp+=("$work/a$i.wav")
  done
  "${SOX[@]}" "${arp[@]}" "$work/arp.wav"
  "${SOX[@]}" -m "${pad[@]}" "$work/bass.wav" "$work/arp.wav" "$file" norm -3
}

# song NAME BAR-SECONDS INSTRUMENT STEPS REPEATS "chord" "chord" ...: a loop of chord bars, encoded to MP3.
song() {
  local name=$1 len=$2 inst=$3 steps=$4 repeats=$5
  shift 5
  local bars=() j=0 chord r
  for chord in "$@"; do
    bar "$work/bar$j.wav" "$len" "$inst" "$steps" "$chord"
    bars+=("$work/bar$j.wav")
    j=$((j + 1))
  done
  local all=()
  for ((r = 0; r < repeats; r++)); do all+=("${bars[@]}"); done
  "${SOX[@]}" "${all[@]}" "$work/$(basename "$name").wav" reverb 30 norm -2
  encode "$work/$(basename "$name").wav" "$name.mp3" 32
}

encode() {
  mkdir -p "$(dirname "$2")"
  lame --quiet --noreplaygain -t -m m -b "$3" -q 2 "$1" "$2"
}

# Music: one loop per mood.
song "$out/QuietLine/music/ql_music_tense" 3 pluck 8 4 "-12 -9 -5" "-16 -12 -9" "-14 -10 -7" "-17 -14 -10"
song "$out/QuietLine/music/ql_music_dawn" 2.5 sine 8 4 "-9 -5 -2" "-14 -10 -7" "-12 -9 -5" "-16 -12 -9"
song "$out/Saltmere/music/sm_music_tender" 3 pluck 6 4 "-7 -3 0" "-10 -7 -3" "-14 -10 -7" "-12 -8 -5"
song "$out/Saltmere/music/sm_music_sea" 4 sine 8 3 "-16 -12 -9" "-9 -5 -2" "-14 -10 -7" "-12 -9 -5"
song "$out/PellFinch/music/pf_music_bright" 2 pluck 8 5 "-14 -10 -7" "-17 -14 -10" "-9 -5 -2" "-7 -3 0"
song "$out/PellFinch/music/pf_music_party" 1.6 square 8 6 "-9 -5 -2" "-12 -9 -5" "-16 -12 -9" "-14 -10 -7"
# The lobby's own loop, built into the package so that it plays before anything is downloaded.
song "package/Audio/lobby_music" 3 sine 6 3 "-14 -10 -7" "-9 -5 -2" "-12 -9 -5" "-17 -13 -10"

# Sound effects.
fx() { encode "$1" "$2.mp3" 48; }

# A phone ringing twice.
"${SOX[@]}" -n -r $rate -c 1 "$work/r1.wav" synth 0.45 sine 440 synth 0.45 sine mix 480 tremolo 20 90 gain -6 fade q 0.01 0.45 0.02
"${SOX[@]}" -n -r $rate -c 1 "$work/gap.wav" trim 0 0.2
"${SOX[@]}" -n -r $rate -c 1 "$work/long.wav" trim 0 1.2
"${SOX[@]}" "$work/r1.wav" "$work/gap.wav" "$work/r1.wav" "$work/long.wav" "$work/r1.wav" "$work/gap.wav" "$work/r1.wav" "$work/ring.wav"
fx "$work/ring.wav" "$out/QuietLine/music/ql_sfx_ring"

# A message arriving: two bright notes.
tone "$work/m1.wav" 0.12 sine 22 -6 0.005 0.08
tone "$work/m2.wav" 0.3 sine 27 -6 0.005 0.25
"${SOX[@]}" "$work/m1.wav" "$work/m2.wav" "$work/ping.wav"
fx "$work/ping.wav" "$out/QuietLine/music/ql_sfx_ping"

# A train passing: rumbling noise with the beat of the rails.
"${SOX[@]}" -n -r $rate -c 1 "$work/train.wav" synth 5 brownnoise lowpass 400 tremolo 2.2 60 gain -3 fade q 1.2 5 1.8
fx "$work/train.wav" "$out/QuietLine/music/ql_sfx_train"

# Paper unfolding: short bursts of filtered noise.
for i in 1 2 3; do
  "${SOX[@]}" -n -r $rate -c 1 "$work/pp$i.wav" synth "0.1$i" whitenoise bandpass 3000 1500h gain -12 fade q 0.01 "0.1$i" 0.05
done
"${SOX[@]}" "$work/pp1.wav" "$work/gap.wav" "$work/pp3.wav" "$work/pp2.wav" "$work/paper.wav"
fx "$work/paper.wav" "$out/Saltmere/music/sm_sfx_paper"

# Three knocks on a wooden door.
"${SOX[@]}" -n -r $rate -c 1 "$work/k.wav" synth 0.09 sine 110 synth 0.09 brownnoise mix gain -3 fade q 0.002 0.09 0.07
"${SOX[@]}" -n -r $rate -c 1 "$work/kg.wav" trim 0 0.18
"${SOX[@]}" "$work/k.wav" "$work/kg.wav" "$work/k.wav" "$work/kg.wav" "$work/k.wav" "$work/knock.wav"
fx "$work/knock.wav" "$out/Saltmere/music/sm_sfx_knock"

# Waves on a shore.
"${SOX[@]}" -n -r $rate -c 1 "$work/waves.wav" synth 6 pinknoise lowpass 1200 tremolo 0.3 80 gain -4 fade q 1.5 6 1.5
fx "$work/waves.wav" "$out/Saltmere/music/sm_sfx_waves"

# Keyboard typing: clicks at a fixed, uneven rhythm.
clicks=()
for d in 0.09 0.14 0.08 0.2 0.11 0.07 0.16 0.1 0.09 0.25 0.12 0.08 0.13; do
  "${SOX[@]}" -n -r $rate -c 1 "$work/c$d.wav" synth 0.02 whitenoise gain -8 highpass 2000 fade q 0.001 0.02 0.015
  "${SOX[@]}" -n -r $rate -c 1 "$work/s$d.wav" trim 0 "$d"
  clicks+=("$work/c$d.wav" "$work/s$d.wav")
done
"${SOX[@]}" "${clicks[@]}" "$work/typing.wav"
fx "$work/typing.wav" "$out/PellFinch/music/pf_sfx_typing"

# A coin: the till's two bright notes.
tone "$work/co1.wav" 0.08 sine 34 -8 0.002 0.05
tone "$work/co2.wav" 0.5 sine 39 -8 0.002 0.45
"${SOX[@]}" "$work/co1.wav" "$work/co2.wav" "$work/coin.wav"
fx "$work/coin.wav" "$out/PellFinch/music/pf_sfx_coin"

# A cork popping.
"${SOX[@]}" -n -r $rate -c 1 "$work/pop.wav" synth 0.14 sine 600:90 synth 0.14 whitenoise mix gain -4 fade q 0.002 0.14 0.1
fx "$work/pop.wav" "$out/PellFinch/music/pf_sfx_pop"

echo "make-sounds.sh: wrote $(find "$out" -name '*.mp3' | wc -l) MP3 files under $out"
