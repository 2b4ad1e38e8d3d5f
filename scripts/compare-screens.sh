#!/usr/bin/env bash
# Compares the same-named PNGs of two folders pixel by pixel (a rehearsal's pictures before and after a change):
# one line per picture, identical or how many pixels differ and where. Exits non-zero when any picture differs or
# is missing from either folder. Build first (dotnet build Tessel.slnx); it runs the built `tessel` command.
set -euo pipefail
if [ $# -ne 2 ]; then
  echo "usage: $0 A_DIR B_DIR" >&2
  exit 2
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
exec dotnet run --no-build --project "$root/src/Tessel.App" -- compare-pictures "$1" "$2"
