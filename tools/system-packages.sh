#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need and that this machine lacks:
#   tools/system-packages.sh run    the window (GL/X), the camera pipeline (GTK for OpenCV, npm for the pose model)
#   tools/system-packages.sh test   the same, plus a virtual display, the tests' sample data, PostgreSQL, a browser
#                                   and the tools that build and check the Debian packages
# Does nothing when everything is there. Installing needs root (or sudo).
set -euo pipefail
kind=${1:-run}
pkgs=(libgl1 libegl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libgtk-3-0)
command -v npm >/dev/null 2>&1 || pkgs+=(npm)
if [ "$kind" = test ]; then
  # opencv-doc holds the sample photo the camera tests use; the server suite also runs on a
  # throw-away PostgreSQL cluster; chromium is the browser the kiosk page tests drive; xdotool
  # fakes the quick clicks of the real-window tests; nginx is the balancer the two-instance
  # journey runs behind (the test starts its own from deploy/nginx); the rest build and check
  # the Debian packages (tools/package.sh, tools/package-check.sh)
  pkgs+=(xvfb xauth xdotool bc opencv-doc postgresql chromium nginx
    dpkg-dev lintian file librsvg2-bin imagemagick sqlite3 iproute2 curl util-linux)
fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
command -v apt-get >/dev/null 2>&1 || { echo "missing system packages (install them by hand): ${missing[*]}" >&2; exit 0; }
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
    echo "missing system packages, and no root to install them: ${missing[*]}" >&2
    exit 0
  fi
fi
echo "installing system packages: ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq "${missing[@]}" >/dev/null
