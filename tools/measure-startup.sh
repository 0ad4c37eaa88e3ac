#!/usr/bin/env bash
# Start-up, memory and idle figures of the built desktop executable (not through `dotnet run`).
# Usage: tools/measure-startup.sh [runs] [scene]   (needs a display: DISPLAY, or Xvfb installed)
# BESIDE=Blank measures that scene too, run for run interleaved with the first, so the two medians
# come from the same minutes of a shared machine and can be read as a ratio.
# The executable measured is the release build as shipped: published with ReadyToRun code, so
# start-up does not wait for the JIT. EXE=path measures another build instead (a plain
# `dotnet build` output, say).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
scene=${2:-}
xvfb_pid=""
tmp=$(mktemp -d)
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"' EXIT
if [ -n "${EXE:-}" ]; then
  exe=$EXE
else
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$tmp/publish" >/dev/null
  exe=$tmp/publish/Desktop
fi
if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$tmp/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -n 1 "$tmp/display")"
fi
args=(--data-dir "$tmp/data" --frames 1)
[ -n "$scene" ] && args+=(--scene "$scene")

# Spawn to first presented frame: the executable prints the wall-clock moment of its first frame.
first_frame_ms() {
  local t0 first
  t0=$(date +%s%3N)
  first=$("$exe" "$@" 2>/dev/null | sed -n 's/^首帧时刻: \([0-9]*\).*/\1/p')
  echo $((first - t0))
}
median_of() { printf '%s\n' "$@" | sort -n | sed -n "$(( ($# + 1) / 2 ))p"; }
"$exe" "${args[@]}" >/dev/null 2>&1 || true   # warm the file cache once
times=()
beside=()
for _ in $(seq "$runs"); do
  times+=($(first_frame_ms "${args[@]}"))
  if [ -n "${BESIDE:-}" ]; then
    beside+=($(first_frame_ms --data-dir "$tmp/data" --frames 1 --scene "$BESIDE"))
  fi
done
median=$(median_of "${times[@]}")
echo "start-up to first frame (${scene:-default scene}), $runs runs: median ${median} ms; all: $(printf '%s\n' "${times[@]}" | sort -n | tr '\n' ' ')"
if [ -n "${BESIDE:-}" ]; then
  bm=$(median_of "${beside[@]}")
  echo "beside it, $BESIDE: median ${bm} ms; all: $(printf '%s\n' "${beside[@]}" | sort -n | tr '\n' ' ')"
  awk -v a="$median" -v b="$bm" 'BEGIN { if (b > 0) printf "ratio %.2f, difference %d ms\n", a / b, a - b }'
fi

# Resident memory and idle CPU: let it run idle for a few seconds, then read /proc.
idle_args=(--data-dir "$tmp/data")
[ -n "$scene" ] && idle_args+=(--scene "$scene")
"$exe" "${idle_args[@]}" >/dev/null 2>&1 &
pid=$!
sleep 3
t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
sleep 10
t2=$(awk '{print $14 + $15}' "/proc/$pid/stat")
rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
hz=$(getconf CLK_TCK)
kill "$pid"
wait "$pid" 2>/dev/null || true
echo "resident memory after 13 s: $((rss / 1024)) MB"
awk -v a="$t1" -v b="$t2" -v hz="$hz" 'BEGIN { printf "idle CPU over 10 s: %.2f %% of one core\n", (b - a) / hz / 10 * 100 }'
