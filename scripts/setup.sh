#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for running the game and its tests:
# fonts (Latin and CJK), Xvfb for screenshot runs, xdotool for playing it with keys and the mouse,
# and the GL/X libraries raylib loads.
set -euo pipefail
need=()
for pkg in fonts-dejavu-core fonts-noto-cjk xvfb xauth xdotool libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  # libasound2 is a virtual package on newer releases; fall back to its t64 name.
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" || \
    $SUDO apt-get install -y -qq --no-install-recommends "${need[@]/libasound2/libasound2t64}"
fi
