#!/usr/bin/env bash
# Big-table figures of the built desktop executable: a 1,000-piece board from a 4000 x 3000 photo
# JPEG ready to play, reopened, a 200-step drag (CPU seconds, frames a second), resident memory.
# Usage: tools/measure-table.sh [picture]   (needs a display: DISPLAY, or Xvfb installed)
# Without a picture, the benchmarks' photo-like test JPEG is written first. The executable is the
# release build as shipped (published natively compiled, as the README says); EXE=path measures another build.
set -euo pipefail
cd "$(dirname "$0")/.."
xvfb_pid=""
tmp=$(mktemp -d)
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"' EXIT
if [ -n "${EXE:-}" ]; then
  exe=$EXE
else
  dotnet publish src/Desktop -c Release -o "$tmp/publish" >"$tmp/publish.log" 2>&1 || { cat "$tmp/publish.log" >&2; exit 1; }
  exe=$tmp/publish/Desktop
fi
picture=${1:-}
if [ -z "$picture" ]; then
  picture=$tmp/photo.jpg
  dotnet run -c Release --project bench -- photo "$picture" 4000 3000 >/dev/null
fi
if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$tmp/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -n 1 "$tmp/display")"
fi
"$exe" --bench --picture "$picture"
