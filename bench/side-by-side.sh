#!/usr/bin/env bash
# Runs every benchmark class of two trees in turn, before then after, class by class, so that both
# see the same load; then prints one table of medians and bytes with the ratio after/before.
#
#   bench/side-by-side.sh BEFORE_TREE AFTER_TREE [OUT_DIR] [extra BenchmarkDotNet options...]
#
# Each tree is built in Release first. The default job is BenchmarkDotNet's short one; pass for
# example "--iterationCount 15" after OUT_DIR for more. Quote `uptime` with the figures. The median
# column is BenchmarkDotNet's median, or its mean where it shows none. TABLE_ONLY=1 prints the table
# of an earlier run in OUT_DIR without running anything; CLASSES="A B" runs only those classes.
set -euo pipefail
before=$(cd "$1" && pwd); after=$(cd "$2" && pwd)
out=${3:-/tmp/side-by-side}; shift 3 || shift $#
mkdir -p "$out/before" "$out/after"
if [ -z "${TABLE_ONLY:-}" ]; then
for tree in "$before" "$after"; do dotnet build -c Release "$tree/bench/Isleherd.Bench" >/dev/null; done
classes=${CLASSES:-$(cd "$after/bench/Isleherd.Bench" && grep -l '\[Benchmark' ./*.cs | sed 's|^\./||; s|\.cs$||' | sort)}
uptime | tee "$out/load.txt"
for c in $classes; do
  for side in before after; do
    tree=$before; [ "$side" = after ] && tree=$after
    [ -f "$tree/bench/Isleherd.Bench/$c.cs" ] || { echo "$c: not in the $side tree"; continue; }
    echo "$(date -u +%H:%M:%S) $c ($side)"
    (cd "$tree" && dotnet run -c Release --no-build --project bench/Isleherd.Bench -- --filter "*.$c.*" --job short \
       --artifacts "$out/$side" --exporters csv "$@" >"$out/$side/$c.log" 2>&1) || echo "  $c ($side) failed: see $out/$side/$c.log"
  done
done
uptime | tee -a "$out/load.txt"
fi
python3 - "$out" <<'EOF'
import glob, os, re, sys
out = sys.argv[1]
def read(side):
    rows = {}
    for f in sorted(glob.glob(os.path.join(out, side, "results", "*-report-github.md"))):
        cls = os.path.basename(f).split("-report")[0].split(".")[-1]
        header = None
        for line in open(f, encoding="utf-8"):
            if not line.startswith("|") or line.startswith("|--"):
                continue
            cells = [c.strip().replace("**", "") for c in line.strip().strip("|").split("|")]
            if cells[0] == "Method":
                header = cells
                continue
            if header is None:
                continue
            r = dict(zip(header, cells))
            params = " ".join(f"{k}={r[k]}" for k in header[1:header.index("Mean")])
            rows[f"{cls}.{r['Method']} {params}".strip()] = (r.get("Median") or r.get("Mean", ""), r.get("Allocated", ""))
    return rows
def us(t):
    m = re.match(r"([\d,\.]+)\s*(ns|μs|us|ms|s)$", t or "")
    if not m: return None
    v = float(m.group(1).replace(",", ""))
    return v * {"ns": 1e-3, "μs": 1, "us": 1, "ms": 1e3, "s": 1e6}[m.group(2)]
b, a = read("before"), read("after")
print("| benchmark | median before | median after | after/before | bytes before | bytes after |")
print("|---|---|---|---|---|---|")
for k in sorted(set(b) | set(a)):
    mb, ba = b.get(k, ("-", "-")); ma, aa = a.get(k, ("-", "-"))
    r = (us(ma) / us(mb)) if us(ma) and us(mb) else None
    print(f"| {k} | {mb} | {ma} | {'-' if r is None else f'{r:.2f}'} | {ba} | {aa} |")
EOF
