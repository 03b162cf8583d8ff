#!/usr/bin/env bash
# Pictures of each room detection step (scripts/room-tour.txt).
#
#     scripts/room-shots.sh [OUTPUT_FOLDER]     (default: room-shots)
set -euo pipefail
cd "$(dirname "$0")/.."
exec scripts/tour-shots.sh scripts/room-tour.txt "${1:-room-shots}"
