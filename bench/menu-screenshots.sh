#!/usr/bin/env bash
# Takes the screenshots of the pause menu, the settings and the controls in docs/ again, at 1280x720 and
# 1920x1080: a real window (under Xvfb, with xdotool pressing the keys), a fresh farm a few seconds in,
# Esc, then F12 on each page. Run it after a change to the menu or its pages and commit the new pictures.
set -euo pipefail
cd "$(dirname "$0")/.."
game="$PWD/src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll"

if [ "${1:-}" = "--inside" ]; then
  # One size, on the display xvfb-run gave: the game in the background, keys sent as a player would.
  w="$2" h="$3" dir="$4"
  export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/tests/alsa-null.conf"
  # Run from the data folder, so that nothing the window library writes lands in the repository.
  (cd "$dir" && exec dotnet "$game" --data-dir "$dir" --seed 3 --frame-time 0.0166667 --window "${w}x${h}" --frames 1000000 >/dev/null 2>&1) &
  pid=$!
  log="$dir/isleherd.log"
  wait_for() { # text [count]
    for _ in $(seq 1 600); do
      n=$(grep -c -- "$1" "$log" 2>/dev/null) || n=0
      [ "$n" -ge "${2:-1}" ] && return 0
      sleep 0.1
    done
    echo "No '$1' in the log" >&2; kill "$pid"; exit 1
  }
  key() { for k in "$@"; do xdotool key "$k"; sleep 0.3; done; }
  shot() { # name count
    key F12
    wait_for "Screenshot written to" "$2"
    cp "$(ls -t "$dir"/screenshots/*.png | head -1)" "docs/$1-${w}x${h}.png"
  }
  wait_for "First game frame drawn"
  sleep 3 # the opening camera settles on the farm
  key Escape; wait_for "Paused at"
  shot pause-menu 1
  key Down Return; wait_for "Menu page: Settings"
  shot settings 2
  key Escape; wait_for "Menu page: Paused" 1
  key Down Return; wait_for "Menu page: Controls"
  shot controls 3
  kill "$pid"; wait "$pid" 2>/dev/null || true
  exit 0
fi

command -v xvfb-run >/dev/null && command -v xdotool >/dev/null || { echo "Needs xvfb-run and xdotool (./test.sh installs them)." >&2; exit 1; }
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
for size in 1280x720 1920x1080; do
  dir="$(mktemp -d)"
  xvfb-run -a -s "-screen 0 ${size}x24" "$0" --inside "${size%x*}" "${size#*x}" "$dir"
  rm -rf "$dir"
  echo "docs/pause-menu-$size.png, docs/settings-$size.png, docs/controls-$size.png"
done
