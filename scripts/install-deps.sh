#!/usr/bin/env bash
# Installs the machine packages the app and its tests need, only those that are missing.
set -euo pipefail

packages=(
  gcc libc6-dev              # the Lua binding's C glue, built with the project
  xvfb xauth                 # a display for the window and its screenshot tests
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1  # what the window's native library loads
  libopenal1                 # playback and capture
  pulseaudio pulseaudio-utils # a real, fed microphone for the capture tests
  libmp3lame0                # MP3 encoding
  ffmpeg                     # camera pictures: V4L2 devices, image and video files, generated test pictures
  fonts-wqy-microhei         # Chinese glyphs for text labels
  libpocketsphinx3 pocketsphinx-en-us  # the speech recogniser and its US English model and dictionary
  espeak-ng sox              # spoken and synthetic takes for the speech tests
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "installing: ${missing[*]}"
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
