#!/usr/bin/env bash
# Installs what the window and the tests need on Debian: Xvfb and Mesa for a window without a display,
# the DejaVu font, xdotool and ImageMagick for driving and looking at the window.
set -euo pipefail
need=()
for bin in xvfb-run:xvfb xauth:xauth xdotool:xdotool convert:imagemagick; do
  command -v "${bin%%:*}" >/dev/null 2>&1 || need+=("${bin##*:}")
done
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "Installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed (dotnet on PATH)."; exit 1; }
