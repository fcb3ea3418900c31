#!/usr/bin/env bash
# Plays a seeded headless career and prints one digest of what it left: the career line and every file of
# the data folder (the log and the analytics file left out: they hold wall-clock times). Two trees that play alike print the same digest.
#   bench/career-digest.sh [seconds] [seed]        (run from the repository to measure)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-1200}
seed=${2:-680028}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
dotnet build src/Isleherd.Desktop -c Release -v q --nologo >/dev/null
dotnet run --no-build --project src/Isleherd.Desktop -c Release -- --headless --autoplay --seconds "$seconds" --seed "$seed" --data-dir "$dir/data" >"$dir/out" 2>&1
career=$(grep -i "career" "$dir/out" | tail -1)
echo "$career"
(cd "$dir/data" && find . -type f ! -name '*.log*' ! -name 'analytics.jsonl' | LC_ALL=C sort | xargs sha256sum) >"$dir/files"
cat "$dir/files" | sed 's/^/  /'
echo "digest: $( (echo "$career"; cat "$dir/files") | sha256sum | cut -c1-16)"
