#!/usr/bin/env bash
# Plays an --ar tour script in the window, under a virtual display when there is none, and saves a PNG at each of
# its "#shot NAME" lines.
#
#     scripts/tour-shots.sh TOUR_SCRIPT OUTPUT_FOLDER
set -euo pipefail
cd "$(dirname "$0")/.."

tour=$1
out=$(realpath -m "$2")
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

{ sed -E "s|^#shot (.+)$|screenshot $out/\1.png\nwait 2|" "$tour"; echo quit; } > "$work/tour.txt"
printf 'until-idle\nquit\n' > "$work/download.txt"

dotnet build src/Kelvora.App -v q -nologo >/dev/null
app=(dotnet run --no-build --project src/Kelvora.App --)
# The catalogue is downloaded first, so the tour starts from the same state every time.
"${app[@]}" --headless --data "$work/data" --script "$work/download.txt" >/dev/null
run=("${app[@]}" --ar --data "$work/data" --script "$work/tour.txt")
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-noreset -screen 0 1920x1080x24" "${run[@]}"; fi
ls "$out"/*.png
