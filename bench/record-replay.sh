#!/usr/bin/env bash
# Records again the window session that the tests replay (tests/Isleherd.Desktop.Tests/Replays/window-session.replay):
# a real window (under Xvfb where no display is set), the autopilot playing a fresh farm for a little over
# two minutes at the window's real frame times, then checks that it replays headless. Run it after a change
# that alters play, and commit the new file with that change.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-125}"
out=tests/Isleherd.Desktop.Tests/Replays/window-session.replay
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
game=src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
run=(dotnet "$game" --data-dir "$dir" --autoplay --seed 11 --seconds "$seconds" --window 1280x720)
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "No display and no xvfb-run: install xvfb (./test.sh does)." >&2; exit 1; }
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" >/dev/null
else
  "${run[@]}" >/dev/null
fi
recording=("$dir"/replays/session-*.replay)
cp "${recording[0]}" "$out"
dotnet "$game" --replay "$out" --headless | tail -1
echo "Recorded $out ($(stat -c %s "$out") bytes)."
