#!/usr/bin/env bash
# Render benchmark: the game in a 1280x720 window (under Xvfb where no display is set) for a fixed number
# of frames in each scene, each followed by a bare Raylib loop drawing as many triangles with the game's own
# shader; one table. The game is stepped by a fixed frame time (FRAME_TIME, 1/60 s), so that every run
# draws the same frames however busy the machine is; the times measured are real.
#   bench/render.sh            600 frames a scene
#   FRAMES=1200 bench/render.sh
#   bench/render.sh --profile-draws   adds each scene's slowest groups of draws (slower frames)
set -euo pipefail
cd "$(dirname "$0")/.."
FRAMES=${FRAMES:-600}
FRAME_TIME=${FRAME_TIME:-0.0166667}
extra=("$@")
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
dll=src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll

in_window() {
  if [ -z "${DISPLAY:-}" ]; then xvfb-run -a -s "-screen 0 1280x720x24" "$@"; else "$@"; fi
}

# name | options | least agents | least agents in view
scenes=(
  "opening|--autoplay|1|1"
  "every island, 66 cows|--cows 66 --autoplay|67|1"
  "every island, 500 cows|--cows 500 --autoplay|501|1"
  "500 cows gathered in view|--cows 500 --gathered --autoplay|501|250"
)

# The first number after a label ("median" also appears later, for the last second alone).
field() { grep -o "$1 [0-9.]*" <<<"$2" | head -1 | awk '{ print $NF }'; }

printf '%-28s %8s %8s %8s %8s %7s %7s %7s %7s %6s %9s %8s %8s %8s %7s\n' scene median p95 p99 worst step pose submit present calls triangles bare-med bare-p95 bare-p99 ratio
profiles=()
for entry in "${scenes[@]}"; do
  IFS='|' read -r name opts least_agents least_in_view <<<"$entry"
  dir=$(mktemp -d)
  # shellcheck disable=SC2086
  out=$(in_window dotnet "$dll" --data-dir "$dir" --window 1280x720 --frames "$FRAMES" --frame-time "$FRAME_TIME" --seed 1 $opts "${extra[@]}" 2>&1) || { echo "$name: the game failed"; echo "$out"; exit 1; }
  line=$(grep "Frame times over" <<<"$out" | tail -1)
  phases=$(grep "Median phases" <<<"$out" | tail -1)
  agents=$(sed -n 's/.*agents \([0-9]*\), agents in view.*/\1/p' <<<"$line")
  in_view=$(field "agents in view" "$line")
  scene=$(sed -n "s/.*scene '\([^']*\)'.*/\1/p" <<<"$line")
  # The set-up must be what the row names.
  if [ "$scene" != "Game" ] || [ "${agents:-0}" -lt "$least_agents" ] || [ "${in_view:-0}" -lt "$least_in_view" ]; then
    echo "$name: the run is not what it names (scene '$scene', agents ${agents:-?}, in view ${in_view:-?})"; exit 1
  fi
  tris=$(field "triangles" "$line")
  bare=$(in_window dotnet "$dll" --bare-triangles "$tris" --window 1280x720 --frames "$FRAMES" 2>&1 | grep "Frame times over")
  med=$(field "median" "$line"); p95=$(field "p95" "$line"); p99=$(field "p99" "$line"); worst=$(field "worst" "$line")
  bmed=$(field "median" "$bare"); bp95=$(field "p95" "$bare"); bp99=$(field "p99" "$bare")
  printf '%-28s %8s %8s %8s %8s %7s %7s %7s %7s %6s %9s %8s %8s %8s %7s\n' "$name" "$med" "$p95" "$p99" "$worst" \
    "$(field "game step" "$phases")" "$(field "gather and pose" "$phases")" "$(field "draw submit" "$phases")" "$(field "present" "$phases")" \
    "$(field "draw calls" "$line")" "$tris" "$bmed" "$bp95" "$bp99" "$(awk -v a="$med" -v b="$bmed" 'BEGIN { printf "%.2f", a / b }')"
  if [ "$name" = opening ]; then startup=$(sed -n 's/.*First game frame drawn \([0-9.]*\) s.*/\1/p' <<<"$out" | head -1); fi
  profiles+=("$name: $( (grep "Draw group" <<<"$out" || true) | head -6 | sed "s/.*Draw group //" | paste -sd ";" -)")
  rm -rf "$dir"
done
echo "ms per frame (median, p95, p99, worst; phases are medians), the game stepped by $FRAME_TIME s a frame; bare: a plain Raylib loop drawing as many triangles with the game's shader; ratio = median / bare median"
echo "start-up to the first game frame: ${startup:-?} s"
if [[ " ${extra[*]} " == *" --profile-draws "* ]]; then printf '%s\n' "${profiles[@]}"; fi
