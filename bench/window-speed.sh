#!/usr/bin/env bash
# Measures the real window on the gallery scene at 1920 x 1080: processor use while nothing moves, then the
# frame rate and processor use while the gallery's card moves (its "Animate" toggle, clicked with xdotool).
# Needs a built app (dotnet build -c Release), xdotool, and Xvfb when there is no DISPLAY.
set -euo pipefail
cd "$(dirname "$0")/.."
app=src/Kestrune/bin/Release/net10.0/Kestrune.dll
seconds=${SECONDS_PER_PHASE:-10}
[ -f "$app" ] || { echo "build first: dotnet build Kestrune.slnx -c Release" >&2; exit 1; }

work=$(mktemp -d)
xvfb_pid=""; app_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 130 160); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
      export DISPLAY=":$n"; break
    fi
  done
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi

KESTRUNE_HOME="$work/home" KESTRUNE_UI_DUMP="$work/dump.json" \
  dotnet "$app" --scene gallery --size 1920x1080 --frame-stats >"$work/out.log" 2>&1 & app_pid=$!
for _ in $(seq 1 200); do [ -s "$work/dump.json" ] && break; sleep 0.1; done
[ -s "$work/dump.json" ] || { echo "the gallery did not start:" >&2; cat "$work/out.log" >&2; exit 1; }
xdotool mousemove 1919 1079   # park the pointer where it hovers nothing
sleep 2

cpu_ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
measure() {   # prints the share of one core used over $seconds
  local t0 t1; t0=$(cpu_ticks); sleep "$seconds"; t1=$(cpu_ticks)
  awk -v a="$t0" -v b="$t1" -v s="$seconds" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.1f %%", 100 * (b - a) / hz / s }'
}

echo "idle (nothing moves), $seconds s: $(measure) of one core"
read -r x y < <(python3 -c 'import json,sys; e=[e for e in json.load(open(sys.argv[1])) if e["path"].endswith("/Animate")][0]["rect"]; print(int(e["x"]+e["width"]/2), int(e["y"]+e["height"]/2))' "$work/dump.json")
xdotool mousemove "$x" "$y"; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; xdotool mousemove 1919 1079
sleep 1
echo "moving (the card swings), $seconds s: $(measure) of one core"
sleep 5.5
echo "the app's own frame statistics (every 5 s):"
grep "Frame stats" "$work/out.log" | sed 's/^/  /'
