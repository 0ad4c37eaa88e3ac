#!/usr/bin/env bash
# Resident memory of the big table as a player re-cuts one picture in a running game, against the
# same board cut once in a fresh process: the game is driven through its window with xdotool (the
# count buttons and 重新切, a drag on the table), as a player does, and /proc is read after the
# rest that follows each step (the host hands memory back when the screen rests).
#
# Usage: tools/measure-recut.sh [picture]      (needs xdotool, and a display: DISPLAY, or Xvfb)
#   EXE=path        measure this executable instead of publishing the shipped build
#   BEFORE=path     also measure this executable (an older build, say), the two taking turns
#   COUNTS="1000 500 24 500 1000"   the counts asked for one after another (the game opens at 48)
#   FRESH="1000 500"  counts each cut once in a fresh process, beside the re-cut figures
#   REST=8          seconds of rest before each reading
#   SMAPS=dir       keep /proc/PID/smaps of each reading there, to see where the memory is
# Without a picture the benchmarks' photo-like 4000 x 3000 JPEG is written first.
set -euo pipefail
cd "$(dirname "$0")/.."
counts_seq=${COUNTS:-1000 500 24 500 1000}
fresh_seq=${FRESH:-1000 500}
rest=${REST:-8}
xvfb_pid=""
game_pid=""
readings=0
tmp=$(mktemp -d)
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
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
  dotnet publish src/Desktop -c Release -o "$tmp/publish" >"$tmp/publish.log" 2>&1 || { cat "$tmp/publish.log" >&2; exit 1; }
  exe[shipped]=$tmp/publish/Desktop; builds+=(shipped)
fi
if [ -n "${BEFORE:-}" ]; then
  exe[before]=$BEFORE; builds+=(before)
fi

picture=${1:-}
if [ -z "$picture" ]; then
  picture=$tmp/photo.jpg
  dotnet run -c Release --project bench -- photo "$picture" 4000 3000 >/dev/null
fi
picture=$(realpath "$picture")

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$tmp/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -n 1 "$tmp/display")"
fi

# The counts the table offers, in order, and where the buttons are in a 1920 x 1080 window.
offered=(12 24 48 100 150 200 300 500 750 1000)
fewer=(230 40); more=(570 40); cut=(675 40)
index_of() { local i; for i in "${!offered[@]}"; do [ "${offered[$i]}" -ge "$1" ] && { echo "$i"; return; }; done; echo $(( ${#offered[@]} - 1 )); }
rss_mb() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }
heap_mb() { awk '$NF == "[heap]" {h = 1; next} /^[0-9a-f]+-/ {h = 0} h && /^Rss:/ {s += $2} END {printf "%.0f", s / 1024}' "/proc/$1/smaps"; }
anon_mb() { awk '/^[0-9a-f]+-[0-9a-f]+ / {a = (NF == 5)} a && /^Rss:/ {s += $2} END {printf "%.0f", s / 1024}' "/proc/$1/smaps"; }
click() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep 0.3; }
# Boards placed so far: the table logs a line for each.
placed() { grep -c '^\[自由拼图\] [0-9]* 块:' "$log" || true; }

# Starts the game on the table with the picture (a 48-piece board) and waits for that board.
start_game() {
  log=$tmp/game-$1-$2.log
  "${exe[$1]}" --data-dir "$tmp/data-$1-$2" --window 1920x1080 --picture "$picture" --verbose >"$log" 2>&1 &
  game_pid=$!
  for _ in $(seq 300); do [ "$(placed)" -ge 1 ] && break; sleep 0.1; done
  win=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
  current=48
}

# Steps the count to $1, re-cuts, waits for the board, rests and reads; then a drag, a rest, a read
# (written to $tmp/reading: run in this shell, not a subshell, as it keeps the count shown).
recut() {
  local want=$1 from to n before
  from=$(index_of "$current"); to=$(index_of "$want")
  while [ "$from" -lt "$to" ]; do click "${more[@]}"; from=$((from + 1)); done
  while [ "$from" -gt "$to" ]; do click "${fewer[@]}"; from=$((from - 1)); done
  before=$(placed)
  click "${cut[@]}"
  for _ in $(seq 600); do [ "$(placed)" -gt "$before" ] && break; sleep 0.1; done
  n=$(grep '^\[自由拼图\] [0-9]* 块:' "$log" | tail -n 1 | sed 's/^\[自由拼图\] \([0-9]*\) 块:.*/\1/')
  current=$want
  sleep "$rest"
  local cutrss cutanon cutheap
  cutrss=$(rss_mb "$game_pid"); cutanon=$(anon_mb "$game_pid"); cutheap=$(heap_mb "$game_pid")
  [ -n "${SMAPS:-}" ] && cp "/proc/$game_pid/smaps" "$SMAPS/$(basename "$log" .log)-$((++readings))-$n.smaps"
  # A drag from near the top left of the pieces laid around the board: a piece moved, or the table panned.
  xdotool mousemove --window "$win" 451 169 mousedown 1
  for s in $(seq 20); do xdotool mousemove --window "$win" $((451 + s * 20)) $((169 + s * 8)); sleep 0.02; done
  xdotool mouseup 1
  sleep "$rest"
  echo "$n|$cutrss|$cutanon|$cutheap|$(rss_mb "$game_pid")|$(anon_mb "$game_pid")|$(heap_mb "$game_pid")" >"$tmp/reading"
}

stop_game() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}

echo "| build | session | board (pieces) | resident after the cut (MB) | anonymous / C heap (MB) | resident after a drag (MB) | anonymous / C heap (MB) |"
echo "|---|---|---|---|---|---|---|"
for b in "${builds[@]}"; do
  start_game "$b" recut
  sleep "$rest"
  echo "| $b | re-cuts | 48 (opened) | $(rss_mb "$game_pid") | $(anon_mb "$game_pid") / $(heap_mb "$game_pid") | | |"
  path="48"
  for c in $counts_seq; do
    recut "$c"
    IFS='|' read -r n r1 a1 h1 r2 a2 h2 <"$tmp/reading"
    path="$path -> $n"
    echo "| $b | re-cuts | $path | $r1 | $a1 / $h1 | $r2 | $a2 / $h2 |"
  done
  stop_game
  for c in $fresh_seq; do
    start_game "$b" "fresh-$c"
    recut "$c"
    IFS='|' read -r n r1 a1 h1 r2 a2 h2 <"$tmp/reading"
    echo "| $b | fresh | 48 -> $n | $r1 | $a1 / $h1 | $r2 | $a2 / $h2 |"
    stop_game
  done
done
echo
echo "window 1920 x 1080; $(basename "$picture"); readings after ${rest} s of rest; $(nproc) cores; load $(cut -d' ' -f1-3 /proc/loadavg); display $DISPLAY; $(date -u '+%Y-%m-%d %H:%M UTC')"
