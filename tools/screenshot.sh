#!/usr/bin/env bash
# Writes a PNG of any scene after N frames: tools/screenshot.sh SCENE FRAMES FILE.png [more game options]
# Uses the display if there is one, else a private Xvfb.
set -euo pipefail
[ $# -ge 3 ] || { echo "usage: $0 SCENE FRAMES FILE.png [options]" >&2; exit 2; }
scene=$1 frames=$2 file=$3; shift 3
cd "$(dirname "$0")/.."
run=(dotnet run --project src/Prismfall -- --scene "$scene" --frames "$frames" --screenshot "$(realpath -m "$file")" "$@")
if [ -z "${DISPLAY:-}" ]; then
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
