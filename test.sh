#!/usr/bin/env bash
# Restores, builds and runs every test. Installs what the window, sound, keyring and PostgreSQL tests need when missing.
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
pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }
[ -x "$(pg_bin)/initdb" ] || need+=(postgresql)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
if [ "${#need[@]}" -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]}; the tests that need them will be skipped" >&2
  fi
fi

xvfb_pid=""
pg_dir=""
pg_run=()
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  if [ -n "$pg_dir" ]; then
    "${pg_run[@]}" "$(pg_bin)/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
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

# A throwaway PostgreSQL cluster for the account server's database tests: made by initdb in a temporary
# folder, owned by an unprivileged user (PostgreSQL refuses to run as root), on a free loopback port, with a
# random password, and removed at the end. Where it cannot start the PostgreSQL tests say so and are skipped.
start_postgres() {
  local bin owner port password
  bin=$(pg_bin)
  [ -x "$bin/initdb" ] || { echo "test.sh: PostgreSQL is not installed; its tests will be skipped" >&2; return 0; }
  pg_dir=$(mktemp -d)
  if [ "$(id -u)" = 0 ]; then
    owner=postgres
    id "$owner" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$owner"
    chown "$owner" "$pg_dir"
    pg_run=(runuser -u "$owner" --)
  fi
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$password" >"$pg_dir/pw"
  [ -n "${owner:-}" ] && chown "$owner" "$pg_dir/pw"
  if ! "${pg_run[@]}" "$bin/initdb" -D "$pg_dir/data" -U kestrune --pwfile="$pg_dir/pw" --auth=scram-sha-256 \
      -E UTF8 --no-locale >"$pg_dir/initdb.log" 2>&1; then
    echo "test.sh: initdb failed, the PostgreSQL tests will be skipped: $(tail -n 1 "$pg_dir/initdb.log")" >&2
    return 0
  fi
  rm -f "$pg_dir/pw"
  for port in $(shuf -i 20000-60000 -n 20); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    if "${pg_run[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 30 start \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$pg_dir -c max_connections=300 -c fsync=off" \
        >/dev/null 2>&1; then
      # A connect waits up to a minute: on a busy machine the cluster is slow to accept, and a shorter wait
      # failed tests that had nothing wrong.
      export KESTRUNE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=kestrune;Database=postgres;Timeout=60"
      export KESTRUNE_TEST_POSTGRES_PASSWORD="$password"
      echo "test.sh: PostgreSQL $("$bin/postgres" --version | grep -oE '[0-9]+(\.[0-9]+)*' | head -n 1) on 127.0.0.1:$port"
      return 0
    fi
  done
  echo "test.sh: PostgreSQL did not start, its tests will be skipped: $(tail -n 2 "$pg_dir/server.log" 2>/dev/null)" >&2
}
start_postgres

dotnet restore Kestrune.slnx
echo "test.sh: checking the code style (dotnet format --verify-no-changes)"
dotnet format Kestrune.slnx --no-restore --verify-no-changes
dotnet build Kestrune.slnx --no-restore -c Release -clp:ErrorsOnly -nologo

# The runner's normal output names every passing test; a person reads the failures in full and the totals.
log=$(mktemp)
status=0
# KESTRUNE_TEST_FILTER, when set, runs only the tests it selects (the runner's --filter syntax).
filter=()
[ -n "${KESTRUNE_TEST_FILTER:-}" ] && filter=(--filter "$KESTRUNE_TEST_FILTER")
dotnet test tests/Kestrune.Tests/Kestrune.Tests.csproj --no-build -c Release "${filter[@]}" --logger "console;verbosity=normal" >"$log" 2>&1 || status=$?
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
