#!/usr/bin/env bash
# Draws the sample books' pictures (backgrounds, face icons, covers, UI sprites, contact sheet) with the
# generator in tools/Tavrelo.AssetGen. Installs the DejaVu fonts from Debian when missing (as root or with
# sudo). The output is the same on every run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf ]; then
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); elif sudo -n true 2>/dev/null; then sudo_cmd=(sudo -n); else
    echo "make-pictures.sh: needs fonts-dejavu-core (apt-get install fonts-dejavu-core); run as root or with sudo." >&2; exit 1
  fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends fonts-dejavu-core >/dev/null
fi
dotnet run --project tools/Tavrelo.AssetGen -c Release -- --root "$PWD"
