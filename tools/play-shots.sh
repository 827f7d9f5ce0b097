#!/usr/bin/env bash
# Photographs moments of autopilot play for the README (docs/play-*.png): the start screen, a water crossing
# with its ice behind, a block knocking balls off, a bent final jump and the win screen, in a window under Xvfb,
# at 540 x 960 and 1280 x 720. Usage: tools/play-shots.sh [OUTDIR] [--levels DIR]   (OUTDIR defaults to docs/)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
shift || true
dotnet build "$root/tools/PlayShots" -nologo -v q
for size in "540 960" "1280 720"; do
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/tools/PlayShots/bin/Debug/net10.0/PlayShots.dll" "$out" $size "$@"
done
python3 "$root/tools/pngshrink.py" "$out"/play-*.png
for png in "$out"/play-*.png; do python3 "$root/tools/pngcheck.py" "$png"; done
