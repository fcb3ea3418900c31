#!/usr/bin/env bash
# Builds and runs every test. The window tests need an X display: where none is set they run under
# Xvfb, whose Debian packages (and ALSA's library, for a null sound device, and RandR's, for the monitor's modes) are installed when missing (as root, or with sudo that asks no
# password); where that cannot be done, those tests report themselves skipped with the reason.
set -euo pipefail
cd "$(dirname "$0")"

# ALSA's library lets the window tests play into a null sound device (tests/alsa-null.conf).
alsa=libasound2
if apt-cache show libasound2t64 >/dev/null 2>&1; then alsa=libasound2t64; fi
packages=(xvfb xauth libgl1-mesa-dri fonts-dejavu-core "$alsa" xdotool libxrandr2)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  sudo=""
  if [ "$(id -u)" != 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else sudo="-"; fi
  fi
  if [ "$sudo" != "-" ]; then
    echo "Installing ${missing[*]} for the window tests..."
    $sudo apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null \
      || echo "Could not install ${missing[*]}; the window tests will be skipped."
  else
    echo "Not root and no sudo: ${missing[*]} not installed; the window tests will be skipped."
  fi
fi

run=(dotnet test Isleherd.sln -c Release --nologo "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: an X server resets when its last client leaves and refuses new ones meanwhile, so a window
  # test opening the display just after the one before closed its game would now and then find none.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}"
fi
exec "${run[@]}"
