#!/usr/bin/env bash
# Start-up, memory and idle figures of the desktop executable as it ships, side by side in one run:
# a bare window that only clears itself (--bare-window), the start screen (the game with no
# --scene: the menu once it is the start scene) and a level scene, for each build measured.
#
# Usage: tools/measure-startup.sh [runs]        (needs a display: DISPLAY, or Xvfb installed)
#   EXE=path        measure this executable instead of publishing the shipped build
#   COMPARE=r2r     also publish and measure the ReadyToRun (JIT runtime) build beside it
#   BEFORE=path     also measure this executable (an older build, say) in the same turns
#   LEVEL=name      the level scene (default EasyLevel); LONG=s the long idle sample (default 60)
#   BESIDE=name     one more scene measured in the same turns (an empty one, Blank, say)
#
# Per build and screen: spawn to the window shown and to the first drawn frame (median of the
# runs, as the executable reports them), resident memory 3 s and LONG s after the window, CPU
# time from spawn to 3 s after the window (and the rasteriser's threads' share of it), and idle CPU
# over the 10 s after that (no input).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
level=${LEVEL:-EasyLevel}
long=${LONG:-60}
xvfb_pid=""
tmp=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT

declare -A exe
builds=()
if [ -n "${EXE:-}" ]; then
  exe[given]=$EXE; builds+=(given)
else
  echo "publishing the shipped build..." >&2
  dotnet publish src/Desktop -c Release -o "$tmp/aot" >"$tmp/publish.log" 2>&1 || { cat "$tmp/publish.log" >&2; exit 1; }
  exe[aot]=$tmp/aot/Desktop; builds+=(aot)
fi
if [ -n "${BEFORE:-}" ]; then
  exe[before]=$BEFORE; builds+=(before)
fi
if [ "${COMPARE:-}" = r2r ]; then
  echo "publishing the ReadyToRun build..." >&2
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishAot=false -p:PublishReadyToRun=true \
    -o "$tmp/r2r" >"$tmp/publish-r2r.log" 2>&1 || { cat "$tmp/publish-r2r.log" >&2; exit 1; }
  exe[r2r]=$tmp/r2r/Desktop; builds+=(r2r)
fi

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$tmp/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -n 1 "$tmp/display")"
fi

screens=(bare start level)
[ -n "${BESIDE:-}" ] && screens+=(beside)
args_of() {
  case $1 in
    bare) echo "--bare-window" ;;
    start) echo "" ;;
    level) echo "--scene $level" ;;
    beside) echo "--scene $BESIDE" ;;
  esac
}
now_ms() { date +%s%3N; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}'; }

# Timed starts, the builds and screens taking turns so drift on a shared machine hits all alike.
"${exe[${builds[0]}]}" --data-dir "$tmp/warm" --frames 1 >/dev/null 2>&1 || true   # warm the file cache
for r in $(seq "$runs"); do
  for b in "${builds[@]}"; do
    for s in "${screens[@]}"; do
      # A loaded virtual X server now and then refuses a connection: such a start is tried again.
      for try in 1 2 3; do
        t0=$(now_ms)
        # shellcheck disable=SC2046
        out=$("${exe[$b]}" --data-dir "$tmp/data-$b-$s-$r-$try" --frames 1 $(args_of "$s") 2>&1 || true)
        w=$(sed -n 's/^窗口时刻: \([0-9]*\).*/\1/p' <<<"$out")
        f=$(sed -n 's/^首帧时刻: \([0-9]*\).*/\1/p' <<<"$out")
        [ -n "$w" ] && [ -n "$f" ] && break
        echo "no start figures from $b $s (try $try): $(head -c 300 <<<"$out")" >&2
      done
      [ -n "$w" ] && [ -n "$f" ] || exit 1
      echo "$((w - t0))" >>"$tmp/win-$b-$s"
      echo "$((f - t0))" >>"$tmp/first-$b-$s"
    done
  done
done

# Long idle runs, started a few seconds apart and each sampled on its own clock.
hz=$(getconf CLK_TCK)
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# The software rasteriser's threads (named llvmpipe-N): fields counted after the name, which holds no space.
raster_ticks() { cat /proc/"$1"/task/*/stat 2>/dev/null | awk '$2 ~ /^\(llvmpipe/ {t += $14 + $15} END {print t + 0}'; }
rss_mb() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }
sample() {
  local b=$1 s=$2 win
  win=$(median <"$tmp/win-$b-$s")
  local pid t0 try
  for try in 1 2 3; do
    t0=$(now_ms)
    # shellcheck disable=SC2046
    "${exe[$b]}" --data-dir "$tmp/idle-data-$b-$s-$try" $(args_of "$s") >/dev/null 2>&1 &
    pid=$!
    # A start the X server refused ends at once: start again.
    sleep 1
    [ "$(awk '{print $3}' "/proc/$pid/stat" 2>/dev/null)" != Z ] && kill -0 "$pid" 2>/dev/null && break
    wait "$pid" 2>/dev/null || true
  done
  local at3=$(( t0 + win + 3000 )) at13=$(( t0 + win + 13000 )) atlong=$(( t0 + win + long * 1000 ))
  sleep "$(awk -v t="$at3" -v n="$(now_ms)" 'BEGIN {print (t - n) / 1000}')"
  local rss3 c3 r3 c13 rsslong
  rss3=$(rss_mb "$pid"); c3=$(ticks "$pid"); r3=$(raster_ticks "$pid")
  sleep "$(awk -v t="$at13" -v n="$(now_ms)" 'BEGIN {print (t - n) / 1000}')"
  c13=$(ticks "$pid")
  sleep "$(awk -v t="$atlong" -v n="$(now_ms)" 'BEGIN {print (t - n) / 1000}')"
  rsslong=$(rss_mb "$pid")
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v c3="$c3" -v ras="$r3" -v c13="$c13" -v hz="$hz" -v r3="$rss3" -v rl="$rsslong" \
    'BEGIN {printf "%s\t%s\t%.2f\t%.2f\t%.2f\n", r3, rl, c3 / hz, ras / hz, (c13 - c3) / hz / 10 * 100}' >"$tmp/long-$b-$s"
}
for b in "${builds[@]}"; do
  for s in "${screens[@]}"; do
    sample "$b" "$s" &
    pids+=($!)
    sleep 4
  done
done
for p in "${pids[@]}"; do wait "$p" || true; done
pids=()

echo "| build | screen | window shown, median (ms) | first frame, median (ms) | resident after 3 s (MB) | resident after ${long} s (MB) | CPU spawn to 3 s after window (s) | of it the rasteriser's threads (s) | idle CPU over 10 s (% of a core) |"
echo "|---|---|---|---|---|---|---|---|---|"
for b in "${builds[@]}"; do
  for s in "${screens[@]}"; do
    IFS=$'\t' read -r r3 rl cpu raster idle <"$tmp/long-$b-$s"
    name=$s
    [ "$s" = level ] && name="level ($level)"
    [ "$s" = start ] && name="start screen"
    [ "$s" = beside ] && name="$BESIDE"
    echo "| $b | $name | $(median <"$tmp/win-$b-$s") | $(median <"$tmp/first-$b-$s") | $r3 | $rl | $cpu | $raster | $idle |"
  done
done
echo
echo "$runs timed starts per row; $(nproc) cores; display $DISPLAY; $(date -u '+%Y-%m-%d %H:%M UTC')"
