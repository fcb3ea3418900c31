#!/usr/bin/env bash
# Takes the screenshots of what the player sees in docs/ again, at 1280x720 in a real window (under Xvfb),
# each game stepped by a fixed 1/60 s a frame on a farm set up for the moment:
#   docs/farmyard.png              walked into the farmyard from the road: the whole farm
#   docs/stall-faded.png           the herdsman behind the market stall, seen through its dither
#   docs/gate-price-near-hud.png   the gate's price kept between the hint line and the buttons
#   docs/map-late.png              the map after a seeded hour of autoplay (headless, then opened in the window)
#   docs/level-up.png              the level-up card at the left of the farmyard
# Run it after a change to what these show and commit the new pictures. The hour takes a minute or two.
set -euo pipefail
cd "$(dirname "$0")/.."
game="$PWD/src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll"
command -v xvfb-run >/dev/null || { echo "Needs xvfb-run (./test.sh installs it)." >&2; exit 1; }
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/tests/alsa-null.conf"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# A farm past the tutorial with these preference values, in a folder of its own.
farm() { # name values
  mkdir -p "$work/$1"
  printf '{ "version": 1, "values": { "tutorialCounter": { "int": 9 }%s } }\n' "$2" > "$work/$1/preferences.json"
}
# Runs the window on a farm's folder (from inside it, so that nothing the window library writes lands here) and keeps its last frame.
shoot() { # name frames options...
  local name="$1" frames="$2"; shift 2
  (cd "$work/$name" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$work/$name" --seed 1 --window 1280x720 \
    --frame-time 0.0166667 --frames "$frames" --screenshot "$PWD/../$name.png" "$@" >/dev/null 2>&1)
  cp "$work/$name.png" "docs/$name.png"
  echo "docs/$name.png"
}

farm farmyard ', "Player_Milk_": { "text": "20" }'
shoot farmyard 240 --autoplay --herdsman-at 10,1
farm stall-faded ', "Player_LoadedMilk_": { "text": "20" }'
shoot stall-faded 90 --herdsman-at 4,0
farm gate-price-near-hud ''
shoot gate-price-near-hud 120 --herdsman-at 14,-5
farm level-up ''
shoot level-up 120 --show-level-up
mkdir -p "$work/map-late"
dotnet "$game" --headless --autoplay --seconds 3600 --seed 1 --data-dir "$work/map-late" 2>&1 | tail -1
rm -rf "$work/map-late/replays"
shoot map-late 240 --show-map
