#!/usr/bin/env bash
# Start-up of the published programs under each JIT choice, side by side: the tool on a one-line script,
# a cold check of a book with a 100,000-line chapter, and the game from launch to the lobby's first frame.
# Each figure is the median of RUNS fresh processes (default 7); VARIANTS picks some of the choices below.
# Usage: bench/startup.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-/tmp/tavrelo-startup}" && cd "${1:-/tmp/tavrelo-startup}" && pwd)
runs=${RUNS:-7}

# publish.sh's own choice is ReadyToRun with tiered PGO off; each variant overrides what it changes.
declare -A variants=(
  [jit]="-p:PublishReadyToRun=false -p:TieredPGO=true"
  [r2r]="-p:TieredPGO=true"
  [r2r-nopgo]=""
  [r2r-composite]="-p:TieredPGO=true -p:PublishReadyToRunComposite=true"
)
read -r -a order <<<"${VARIANTS:-jit r2r r2r-nopgo r2r-composite}"

# The fixture: a copy of the package whose first QuietLine chapter is 100,000 lines long.
fixture="$out/fixture"
rm -rf "$fixture" && mkdir -p "$fixture"
cp -R package content "$fixture/"
chapter="$fixture/package/Books/QuietLine/script/chapter(1).txt"
# Speech and narration only, between the chapter's begin and end: the check finds nothing to report.
body=$(grep -E '^(narrator|Mara|Theo)( \([a-z, .0-9]*\))?: ' "package/Books/QuietLine/script/chapter(1).txt")
{
  echo begin
  for _ in $(seq $((99998 / $(wc -l <<<"$body") + 1))); do printf '%s\n' "$body"; done | head -n 99998
  echo end
} > "$chapter"
printf 'Mara: hello.\n' > "$fixture/one-line.txt"

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

# RUNS fresh runs of a command: "WALL CPU", the medians of wall-clock seconds and of user+system CPU
# seconds (the steadier figure on a shared machine). With LOBBY set, wall time is the game's own
# "lobby first frame" figure.
measure() {
  local walls=() cpus=() s e line
  for _ in $(seq "$runs"); do
    s=$(date +%s.%N)
    line=$(/usr/bin/time -f 'cpu %U %S' "$@" 2>&1 >"$out/stdout" | grep '^cpu ' || true)
    e=$(date +%s.%N)
    if [ -n "${LOBBY:-}" ]; then
      walls+=("$(sed -n 's/^lobby first frame \([0-9.]*\) s.*/\1/p' "$out/stdout")")
    else
      walls+=("$(echo "$e - $s" | bc)")
    fi
    cpus+=("$(awk '{print $2 + $3}' <<<"$line")")
  done
  echo "$(printf '%s\n' "${walls[@]}" | median) $(printf '%s\n' "${cpus[@]}" | median)"
}

printf '%-14s %18s %18s %18s %8s\n' variant "one-line wall/cpu" "100k check w/c" "lobby wall/cpu" "size MB"
for v in "${order[@]}"; do
  ARTIFACTS="$out/$v" ./publish.sh ${variants[$v]} >/dev/null
  lib=$(echo "$out/$v/tavrelo-"*"-linux-x64/lib/tavrelo")
  read -r one1 one2 < <(measure "$lib/tavrelo" compile "$fixture/one-line.txt")
  read -r big1 big2 < <(measure "$lib/tavrelo" check --package "$fixture/package" --content "$fixture/content" QuietLine)
  read -r lob1 lob2 < <(LOBBY=1 SDL_VIDEO_DRIVER=offscreen SDL_AUDIO_DRIVER=dummy measure "$lib/Tavrelo.Desktop" --until-lobby \
      --DataDirectory "$out/data-$v" --ContentServerRelease= --TimeServersRelease=)
  rm -rf "$out/data-$v"
  printf '%-14s %8.3f / %-7.3f %8.3f / %-7.3f %8.3f / %-7.3f %8s   (load %s)\n' "$v" "$one1" "$one2" "$big1" "$big2" "$lob1" "$lob2" \
    "$(du -sm "$lib" | cut -f1)" "$(cut -d' ' -f1-3 /proc/loadavg)"
done
