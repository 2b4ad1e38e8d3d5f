#!/usr/bin/env bash
# Takes the pictures of both rehearsals at 1280x720 and 1920x1080 into OUT_DIR/{menu,tower}-WxH, on the X display
# given (an Xvfb of your own), then, when BASELINE_DIR is given, compares each set with the same set there.
# Usage: scripts/rehearse-screens.sh OUT_DIR DISPLAY [BASELINE_DIR]     e.g. scripts/rehearse-screens.sh /tmp/shots :91 /work/baseline
# Build first (dotnet build Tessel.slnx -v q). Exits non-zero when a rehearsal fails or a picture differs.
set -euo pipefail
if [ $# -lt 2 ] || [ $# -gt 3 ]; then
  echo "usage: $0 OUT_DIR DISPLAY [BASELINE_DIR]" >&2
  exit 2
fi
out="$1"
display="$2"
baseline="${3:-}"
root="$(cd "$(dirname "$0")/.." && pwd)"
tessel() { DISPLAY="$display" dotnet run --no-build --project "$root/src/Tessel.App" -- "$@"; }
pids=()
for size in 1280x720 1920x1080; do
  for rehearsal in menu tower; do
    rm -rf "$out/$rehearsal-$size"
    tessel "$rehearsal-rehearsal" --out "$out/$rehearsal-$size" --window "$size" &
    pids+=($!)
  done
done
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
if [ "$failed" -ne 0 ]; then
  echo "a rehearsal failed" >&2
  exit 1
fi
[ -z "$baseline" ] && exit 0
for set in menu-1280x720 menu-1920x1080 tower-1280x720 tower-1920x1080; do
  echo "== $set"
  "$root/scripts/compare-screens.sh" "$baseline/$set" "$out/$set" || failed=1
done
exit "$failed"
