#!/usr/bin/env bash
# Starts the app's window many times against X servers that fail it at the worst moments and counts
# how each start ended. A start must open its window (exit 0) or end with exit 3 and one line on
# stderr; an exit by a signal (a crash) is a failure. Each start runs 3 frames, so a window that opened
# may end with 12 (the game had not started yet): "opened" below is read from the log's window line.
# Not run by CI: each mode takes a few minutes.
#
#   tools/window-start/prove.sh [terminate|contention|kill] [COUNT] [PARALLEL]
#
# terminate   each start gets its own Xvfb -terminate, which ends when its last client leaves: the
#             display probe's disconnect used to end it under the window library's start
# contention  PARALLEL starts at a time, each on its own plain Xvfb (no -noreset: it resets when its
#             last client leaves, like one started by xvfb-run), on a loaded machine
# kill        each server is killed at a random moment within the window's first 600 ms
#
# Needs Xvfb and a built app (dotnet build src/Vestra.App -c Release).
set -uo pipefail
cd "$(dirname "$0")/../.."
mode=${1:-terminate}
count=${2:-200}
parallel=${3:-12}
app=${VESTRA_APP:-src/Vestra.App/bin/Release/net10.0/vestra.dll}
[ -f "$app" ] || { echo "no app at $app: dotnet build src/Vestra.App -c Release" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One start: its own server on a number the server picked itself (-displayfd), then the app on it.
one() { # index
  local dir=$work/$1 server_args=(-screen 0 1280x720x24 -nolisten tcp)
  mkdir -p "$dir"
  case $mode in
    terminate) server_args+=(-terminate) ;;
  esac
  Xvfb -displayfd 1 "${server_args[@]}" >"$dir/number" 2>"$dir/xvfb.log" 3>&- &
  local server=$!
  for _ in $(seq 1 100); do [ -s "$dir/number" ] && break; sleep 0.05; done
  local number
  number=$(head -n 1 "$dir/number")
  if [ -z "$number" ]; then
    echo "$1 server-failed"; kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; return
  fi
  DISPLAY=":$number" dotnet "$app" --frames 3 --skip-logo --data "$dir/data" --log "$dir/log" >"$dir/out" 2>"$dir/err" &
  local client=$!
  if [ "$mode" = kill ]; then
    sleep "0.$(printf '%03d' $((RANDOM % 600)))"
    kill -KILL "$server" 2>/dev/null
  fi
  wait "$client"
  local code=$?
  kill "$server" 2>/dev/null; wait "$server" 2>/dev/null
  local lines opened=no
  lines=$(wc -l <"$dir/err")
  grep -q '] Window [0-9]*x[0-9]*, GL ' "$dir/log" 2>/dev/null && opened=yes
  echo "$1 $code $lines $opened"
  if [ "$code" -ne 0 ] && [ "$code" -ne 3 ] && [ "$code" -ne 12 ]; then
    { echo "--- start $1: exit $code, last log line: $(tail -n 1 "$dir/log" 2>/dev/null)"; tail -n 3 "$dir/err"; } >>"$work/odd"
  fi
  rm -rf "$dir"
}
export -f one
export work mode app

seq 1 "$count" | xargs -P "$([ "$mode" = contention ] && echo "$parallel" || echo 1)" -I{} bash -c 'one {}' >"$work/results"

signals=$(awk '$2 > 128' "$work/results" | wc -l)
echo "mode $mode, $count starts$([ "$mode" = contention ] && echo ", $parallel at a time"):"
awk '{ if ($2 == "server-failed") print "server did not start"; else print "exit " $2 ", window opened: " $4 }' "$work/results" | sort | uniq -c
echo "exit 3 with other than one stderr line: $(awk '$2 == 3 && $3 != 1' "$work/results" | wc -l)"
echo "exits by a signal: $signals"
[ -f "$work/odd" ] && cat "$work/odd"
[ "$signals" -eq 0 ]
