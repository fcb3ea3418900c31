#!/usr/bin/env bash
# The reliability checks from outside, on the built game (not a test: it prints what it sees): a second copy
# on a running folder (headless, three times, and in a window under Xvfb), FIFOs and links in place of the
# game's files, stored values far out of range, and hostile command lines. Each case gets a folder of its own.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Isleherd.Desktop -c Release --nologo -v q >/dev/null
G=src/Isleherd.Desktop/bin/Release/net10.0/isleherd.dll
secs() { awk -v s="$1" -v e="$2" 'BEGIN { printf "%.1f", e - s }'; }
T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT
pf() { printf '%s' "{ \"version\": 1, \"values\": { \"tutorialCounter\": { \"int\": 9 }$1 } }" > "$2/preferences.json"; }
echo "== two copies, headless"
for i in 1 2 3; do
  d=$T/two-$i; mkdir -p $d
  dotnet $G --headless --autoplay --seconds 100000 --data-dir $d --seed 1 > $d/first.out 2>&1 & p=$!
  for w in $(seq 1 100); do grep -q "" $d/isleherd.log 2>/dev/null && [ -f $d/isleherd.lock ] && break; sleep 0.1; done; sleep 1
  dotnet $G --headless --autoplay --seconds 10 --data-dir $d --seed 1 > $d/second.out 2>&1; c2=$?
  kill -TERM $p; wait $p; c1=$?
  dotnet $G --headless --seconds 2 --data-dir $d > $d/third.out 2>&1; c3=$?
  echo "second copy exit $c2: $(cat $d/second.out | head -2 | tr '\n' ' ')| first after SIGTERM exit $c1: $(grep -c 'Isleherd closed: SIGTERM; progress saved' $d/isleherd.log) closing line(s) | next start exit $c3"
done
echo "== two copies, window (Xvfb)"
d=$T/two-window; mkdir -p $d
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "dotnet $G --data-dir $d --seed 1 --frames 1000000 --window 1280x720 > $d/first.out 2>&1 & p=\$!; for w in \$(seq 1 300); do grep -q 'First game frame drawn' $d/isleherd.log 2>/dev/null && break; sleep 0.1; done; dotnet $G --data-dir $d --seed 1 --frames 100 --window 1280x720 > $d/second.out 2>&1; echo \"second window copy exit \$?: \$(head -1 $d/second.out)\"; kill -TERM \$p; wait \$p; echo \"first window after SIGTERM exit \$?; window.json written: \$(test -f $d/window.json && echo yes)\""
echo "== FIFOs in place of game files (headless 30 s autoplay, timeout 60 s)"
for f in preferences.json Datas/_islandDatas.save Datas/cowData_1.save isleherd.log analytics.jsonl; do
  d=$T/fifo-$(echo $f | tr '/.' '__'); mkdir -p $d/Datas; [ $f != preferences.json ] && pf "" $d
  mkfifo $d/$f
  s=$(date +%s.%N); timeout 60 dotnet $G --headless --autoplay --seconds 30 --data-dir $d --seed 1 > $d/out 2>&1; c=$?; e=$(date +%s.%N)
  echo "$f as a FIFO: exit $c in $(secs $s $e) s; $(ls $d $d/Datas | grep -c damaged) set aside; warning: $(grep -m1 -i 'not a plain\|set aside\|regular' $d/out | cut -c1-150)"
done
echo "== links"
d=$T/links; mkdir -p $d; pf "" $d; echo outside > $T/target.txt; ln -s $T/target.txt $d/isleherd.log; ln -s $T/target.txt $d/analytics.jsonl;
timeout 60 dotnet $G --headless --autoplay --seconds 30 --data-dir $d --seed 1 > $d/out 2>&1; c=$?
echo "log and analytics as links to a file outside: exit $c; target still '$(cat $T/target.txt)' ($(wc -c < $T/target.txt) bytes); /dev/zero still a device: $(test -c /dev/zero && echo yes); links set aside: $(ls $d | grep -c damaged)"
echo "== window.json as a FIFO and as a link to /dev/zero (window under Xvfb, 60 frames)"
for kind in fifo zero; do
  d=$T/window-$kind; mkdir -p $d
  if [ $kind = zero ]; then ln -s /dev/zero $d/window.json; else mkfifo $d/window.json; fi
  s=$(date +%s.%N); xvfb-run -a -s "-screen 0 1280x720x24" timeout 60 dotnet $G --data-dir $d --frames 60 --window 1280x720 > $d/out 2>&1; c=$?; e=$(date +%s.%N)
  echo "window.json as $kind: exit $c in $(secs $s $e) s; set aside: $(ls $d | grep -c damaged); a plain file written: $(test -f $d/window.json -a ! -L $d/window.json && echo yes)"
done
echo "== values out of range"
d=$T/range; mkdir -p $d; pf ", \"Player_LoadedMilk_\": { \"text\": \"1000000\" }, \"Cowman_DataCount\": { \"int\": 1000000000 }, \"Player_CowCapacity\": { \"int\": 2147483647 }, \"Data_FarmerCounter\": { \"int\": 4.5 }" $d
s=$(date +%s.%N); timeout 120 dotnet $G --headless --autoplay --seconds 60 --data-dir $d --seed 1 > $d/out 2>&1; c=$?; e=$(date +%s.%N)
echo "milk 1e6, shepherds 1e9, herd steps int.MaxValue, farmers 4.5: exit $c in $(secs $s $e) s; warnings: $(grep -c -i 'out of range\|takes its default\|bad value' $d/out)"
grep -i "out of range\|default" $d/out | cut -c1-160 | head -6
echo "== command line"
timeout 20 dotnet $G --headless @/dev/zero; echo "@/dev/zero exit $?"
timeout 20 dotnet $G --headless @/dev/urandom; echo "@/dev/urandom exit $?"
timeout 20 dotnet $G --headless --seconds NaN; echo "--seconds NaN exit $?"
