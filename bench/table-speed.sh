#!/usr/bin/env bash
# Measures the real window at the game table at the default 1280 x 720 under Xvfb (software rendering): the
# app's own frame statistics and its processor use over the first deals after the start, while a dealt round
# waits for the player, while a settled round stands, and while cards move (a deal, two folds and the chips
# leaving, over and over, sent with xdotool).
# Usage: bench/table-speed.sh [APP_DLL ...]   (default: the Release build; several builds are measured in turn,
# so that a build before a change and one after it can be compared in one session, run after run)
# TABLE_PATH=scene (the default) opens the table straight away (--scene gameScene); TABLE_PATH=menu takes the
# way a player takes: the disclaimer (a key skips it), the splash, the loading screen, the main menu's
# "Play as guest" clicked, the loading screen again and the table; it also prints how long the table's first
# frames worked (the app's start marks). SECONDS_PER_PHASE (default 15) sets each phase's length, LOG_DIR keeps
# each run's log there (run1.log, ...); the app's environment is passed on (KESTRUNE_FRAME_PARTS=MS logs the
# parts of every frame that works MS ms or more).
# Needs a built app (dotnet build -c Release), xdotool, python3 (for the menu path), and Xvfb when there is no
# DISPLAY.
set -euo pipefail
cd "$(dirname "$0")/.."
apps=("$@")
[ "${#apps[@]}" -gt 0 ] || apps=(src/Kestrune/bin/Release/net10.0/Kestrune.dll)
seconds=${SECONDS_PER_PHASE:-15}
path=${TABLE_PATH:-scene}
case "$path" in scene | menu) ;; *) echo "TABLE_PATH is scene or menu, not $path" >&2; exit 2 ;; esac
for app in "${apps[@]}"; do
  [ -f "$app" ] || { echo "no app at $app: build first (dotnet build Kestrune.slnx -c Release)" >&2; exit 1; }
done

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

cpu_ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
# Runs "$@" (the keys of a phase) for $seconds, then prints the processor share over that time and the app's
# frame statistics whose 5 s window lay wholly inside the phase.
phase() {
  local name=$1; shift
  local skip=2
  [ "$name" = "first deals" ] && skip=1   # it starts with a window of statistics, not inside one
  local before t0 t1 end
  before=$(grep -c "Frame stats" "$work/out.log" || true)
  t0=$(cpu_ticks); end=$((SECONDS + seconds))
  while [ "$SECONDS" -lt "$end" ]; do "$@"; done
  t1=$(cpu_ticks)
  awk -v n="$name" -v a="$t0" -v b="$t1" -v s="$seconds" -v hz="$(getconf CLK_TCK)" \
    'BEGIN { printf "  %-22s processor %.1f %% of one core over %d s\n", n, 100 * (b - a) / hz / s, s }'
  grep "Frame stats" "$work/out.log" | sed -n "$((before + skip)),\$p" | sed 's/^.*Frame stats: /      /'
}
wait_idle() { sleep 1; }
deal_and_fold() { xdotool key space; sleep 1.0; xdotool key f; sleep 0.5; xdotool key f; sleep 1.0; }

# The centre of the element at a path of the UI dump, in screen pixels (the window's origin added).
centre_of() {
  python3 - "$work/dump.json" "$1" "$2" "$3" <<'PY'
import json, sys
dump, path, x0, y0 = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
for e in json.load(open(dump)):
    if e["path"] == path:
        r = e["rect"]
        print(int(x0 + r["x"] + r["width"] / 2), int(y0 + r["y"] + r["height"] / 2))
        break
PY
}
wait_for_element() {
  for _ in $(seq 1 300); do grep -q "\"$1\"" "$work/dump.json" 2>/dev/null && return 0; sleep 0.1; done
  echo "no $1 on the screen:" >&2; cat "$work/out.log" >&2; exit 1
}
# Takes the way a player takes from the start to the table: a key on the disclaimer, "Play as guest".
walk_to_table() {
  wait_for_element "DisclaimerCanvas"
  sleep 0.5; xdotool key space
  wait_for_element "MainMenuCanvas/LoginPanel/GuestButton"
  sleep 0.5
  local window geometry x0 y0
  window=$(xdotool search --onlyvisible --pid "$app_pid" | head -1)
  geometry=$(xdotool getwindowgeometry --shell "$window")
  x0=$(echo "$geometry" | sed -n 's/^X=//p'); y0=$(echo "$geometry" | sed -n 's/^Y=//p')
  read -r gx gy <<<"$(centre_of "MainMenuCanvas/LoginPanel/GuestButton" "$x0" "$y0")"
  xdotool mousemove "$gx" "$gy"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.1
  wait_for_element "GameCanvas"
}

for app in "${apps[@]}"; do
  rm -rf "$work/home" "$work/dump.json"
  scene=(--scene gameScene)
  [ "$path" = menu ] && scene=()
  KESTRUNE_HOME="$work/home" KESTRUNE_UI_DUMP="$work/dump.json" KESTRUNE_START_MARKS=1 \
    dotnet "$app" "${scene[@]}" --frame-stats >"$work/out.log" 2>&1 & app_pid=$!
  if [ "$path" = menu ]; then
    walk_to_table
  else
    for _ in $(seq 1 200); do [ -s "$work/dump.json" ] && break; sleep 0.1; done
    [ -s "$work/dump.json" ] || { echo "the table did not start:" >&2; cat "$work/out.log" >&2; exit 1; }
  fi
  xdotool mousemove 1919 1079   # park the pointer where it hovers nothing
  echo "$app, the table opened $([ "$path" = menu ] && echo "through the menu" || echo "directly") (load average $(cut -d' ' -f1-3 /proc/loadavg)):"
  # The first deals start as the window of statistics that holds the table's first frame closes.
  seen=$(grep -c "Frame stats" "$work/out.log" || true)
  for _ in $(seq 1 100); do [ "$(grep -c "Frame stats" "$work/out.log" || true)" -gt "$seen" ] && break; sleep 0.1; done
  phase "first deals" deal_and_fold
  xdotool key space; sleep 1.5
  phase "waiting for the player" wait_idle
  xdotool key f; sleep 0.5; xdotool key f; sleep 1.5
  phase "settled" wait_idle
  phase "cards moving" deal_and_fold
  grep -o "scene gameScene: the frame that activated it.*" "$work/out.log" | sed 's/^/  the table: /' || true
  kill "$app_pid" 2>/dev/null || true; wait "$app_pid" 2>/dev/null || true; app_pid=""
  run=$((${run:-0} + 1))
  if [ -n "${LOG_DIR:-}" ]; then mkdir -p "$LOG_DIR"; cp "$work/out.log" "$LOG_DIR/run$run.log"; fi
done
