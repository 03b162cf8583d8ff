#!/usr/bin/env bash
# Screenshots of the sofa's hotspot panel, the 360° showroom's single view and its headset (split) view with the
# gaze on a menu button, in English and French, taken in the window under a virtual display.
# Usage: scripts/vr-screenshots.sh [OUT_DIR]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/screenshots/vr}" && cd "${1:-$root/screenshots/vr}" && pwd)
dotnet build "$root/src/Kelvora.App" -v quiet -nologo
app="$root/src/Kelvora.App/bin/Debug/net10.0/KelvoraAR.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for lang in en fr; do
  locale=$([ "$lang" = fr ] && echo fr_FR.UTF-8 || echo en_GB.UTF-8)
  data="$work/data-$lang"
  # A first run downloads the catalogue, and the tutorial is then behind.
  printf 'until-idle\nquit\n' > "$work/download.txt"
  LANG=$locale LC_ALL=$locale dotnet "$app" --headless --data "$data" --script "$work/download.txt"
  cat > "$work/$lang.txt" <<SCRIPT
until-idle
press addModel
sleep 1
press Canapé Alba
sleep 1
press addModel
sleep 1
# The sofa's fabric hotspot, left of the centre.
tap 0.433 0.432
sleep 1
screenshot $out/hotspot-$lang.png
press Open360
sleep 2
screenshot $out/360-single-$lang.png
press HeadsetButton
wait 5
# The gaze halfway through its countdown on the corner view's button.
gyro -15.7 -10.4 0 10
sleep 0.8
screenshot $out/360-split-$lang.png
quit
SCRIPT
  LANG=$locale LC_ALL=$locale xvfb-run -a -s "-noreset -screen 0 1920x1080x24" \
    dotnet "$app" --data "$data" --script "$work/$lang.txt"
done
echo "Screenshots in $out"
