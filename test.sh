#!/usr/bin/env bash
# Restores, builds and runs every test. Installs what the window, sound and keyring tests need when missing.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v dbus-run-session >/dev/null 2>&1 || need+=(dbus-daemon)
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
if [ "${#need[@]}" -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]}; window, sound and keyring tests will be skipped" >&2
  fi
fi

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Another run on this machine may pick the same free number at the same moment; the Xvfb that loses
  # exits at once, and then the next number is tried.
  for n in $(seq 90 120); do
    if [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; then continue; fi
    Xvfb ":$n" -noreset -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 50); do
      [ -e "/tmp/.X11-unix/X$n" ] && break
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    sleep 0.2
    if kill -0 "$xvfb_pid" 2>/dev/null; then
      export DISPLAY=":$n"
      break
    fi
    xvfb_pid=""
  done
fi

dotnet restore Kestrune.slnx
echo "test.sh: checking the code style (dotnet format --verify-no-changes)"
dotnet format Kestrune.slnx --no-restore --verify-no-changes
dotnet build Kestrune.slnx --no-restore -c Release -clp:ErrorsOnly -nologo

# The runner's normal output names every passing test; a person reads the failures in full and the totals.
log=$(mktemp)
status=0
dotnet test tests/Kestrune.Tests/Kestrune.Tests.csproj --no-build -c Release --logger "console;verbosity=normal" >"$log" 2>&1 || status=$?
awk '/^  (Passed|Skipped) [^ ]/ { infail = 0; next }
     /^  Failed [^ ]/ { infail = 1 }
     /^Test Run / { summary = 1 }
     infail || summary || /aborted|crashed|Could not|No test/ { print }' "$log"
total=$(grep -oE '^Total tests: [0-9]+' "$log" | tail -n 1 | grep -oE '[0-9]+' || echo 0)
passed=$(grep -oE '^\s+Passed: [0-9]+' "$log" | tail -n 1 | grep -oE '[0-9]+' || echo 0)
failed=$(grep -oE '^\s+Failed: [0-9]+' "$log" | tail -n 1 | grep -oE '[0-9]+' || echo 0)
skipped=$(grep -oE '^\s+Skipped: [0-9]+' "$log" | tail -n 1 | grep -oE '[0-9]+' || echo 0)
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
