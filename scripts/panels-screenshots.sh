#!/usr/bin/env bash
# Screenshots of each tutorial page and of the settings panel, in English and French, landscape and
# portrait, taken in the window under a virtual display. Usage: scripts/panels-screenshots.sh [OUT_DIR]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/screenshots/panels}" && cd "${1:-$root/screenshots/panels}" && pwd)
dotnet build "$root/src/Kelvora.App" -v quiet -nologo
app="$root/src/Kelvora.App/bin/Debug/net10.0/KelvoraAR.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for lang in en fr; do
  locale=$([ "$lang" = fr ] && echo fr_FR.UTF-8 || echo en_US.UTF-8)
  for shape in landscape portrait; do
    resize=$([ "$shape" = portrait ] && echo "resize 720 1280" || echo "# landscape: the window's own 1280 x 720")
    script="$work/$lang-$shape.txt"
    # A fresh data folder: the first start opens on the tutorial.
    cat > "$script" <<SCRIPT
until-idle
$resize
sleep 1
screenshot $out/tutorial-1-$lang-$shape.png
press ContinueButton
wait 10
screenshot $out/tutorial-2-$lang-$shape.png
press ContinueButton
wait 10
screenshot $out/tutorial-3-$lang-$shape.png
press ContinueButton
# The first touch on the tutorial opened the main tools; each press since has kept them open.
sleep 1
press settings
sleep 1.5
screenshot $out/settings-$lang-$shape.png
quit
SCRIPT
    LANG=$locale LC_ALL=$locale xvfb-run -a -s "-noreset -screen 0 1920x1440x24" \
      dotnet "$app" --ar --data "$work/data-$lang-$shape" --script "$script"
  done
done
echo "Screenshots in $out"
