#!/usr/bin/env bash
# Takes docs/pen-late-game.png again: every island bought, 66 cows whose records are all hungry, so that
# the game starts with every one of them in the barn pen; the herdsman stands south of the pen, so that
# the camera following him shows the whole pen. A real window at 1280x720 (under Xvfb where no display is
# set), stepped by a fixed 1/60 s a frame, 30 s of play. Run it after a change to the pen or the crowd.
set -euo pipefail
cd "$(dirname "$0")/.."
game="$PWD/src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll"
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
dotnet build bench/Isleherd.Bench -c Release --nologo -v q >/dev/null
export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/tests/alsa-null.conf"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet run -c Release --no-build --project bench/Isleherd.Bench -- pen-farm "$work/farm" 66
run=(dotnet "$game" --data-dir "$work/farm" --seed 1 --window 1280x720 --frame-time 0.0166667 --frames 1800
  --cows 66 --herdsman-at 0,-18 --screenshot "$work/pen.png")
# From inside the farm's folder, so that nothing the window library writes lands here.
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "No display and no xvfb-run: install xvfb (./test.sh does)." >&2; exit 1; }
  (cd "$work/farm" && xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" >/dev/null 2>&1)
else
  (cd "$work/farm" && "${run[@]}" >/dev/null 2>&1)
fi
cp "$work/pen.png" docs/pen-late-game.png
echo "docs/pen-late-game.png"
