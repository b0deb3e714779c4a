#!/usr/bin/env bash
# Runs every test, including the window smoke test, which needs a display.
# Without one it starts the tests under Xvfb, installing it first when it can (root with apt-get).
set -euo pipefail
cd "$(dirname "$0")"

packages="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxrandr2 libxcursor1 libxi6 libxinerama1 libxext6 libxtst6 fonts-dejavu-core"

# A test that runs longer than this is taken as hung: its host is stopped and the run fails, naming it.
hang_limit=(--blame-hang-timeout 5m --blame-hang-dump-type none)

run_tests() {
  dotnet test Stacktown.sln -c Release --nologo "${hang_limit[@]}" "$@"
}

if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  run_tests "$@"
  exit $?
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "No display: installing Xvfb and Mesa ($packages)"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends $packages >/dev/null
  else
    echo "There is no display and Xvfb is not installed." >&2
    echo "Install it (Debian/Ubuntu: sudo apt-get install $packages), or run this from a desktop session." >&2
    exit 1
  fi
fi

xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Stacktown.sln -c Release --nologo "${hang_limit[@]}" "$@"
