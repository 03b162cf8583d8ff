#!/usr/bin/env bash
# Pictures of each placement in the simulated room (scripts/ar-tour.txt).
#
#     scripts/ar-shots.sh [OUTPUT_FOLDER]     (default: ar-shots in the temporary folder, so no picture lands in the repository)
set -euo pipefail
cd "$(dirname "$0")/.."
exec scripts/tour-shots.sh scripts/ar-tour.txt "${1:-${TMPDIR:-/tmp}/ar-shots}"
