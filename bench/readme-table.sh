#!/usr/bin/env bash
# Measures the game's frame figures in one run and writes them into README.md between the
# "frame-figures" markers: the frame bench groups (each in its own process), every stage and the
# match headless, start-up and frame rate in the window under Xvfb, and the machine's load.
# Usage: bench/readme-table.sh [--no-window]
set -euo pipefail
cd "$(dirname "$0")/.."
window=1; [ "${1:-}" = "--no-window" ] && window=0

dotnet build -c Release -v q -nologo >/dev/null
game=src/Kestrelgate/bin/Release/net10.0/Kestrelgate
bench=bench/Kestrelgate.Bench/bin/Release/net10.0/Kestrelgate.Bench
out=${KG_BENCH_OUT:-$(mktemp -d)}
mkdir -p "$out"
[ -z "${KG_BENCH_OUT:-}" ] && trap 'rm -rf "$out"' EXIT
fresh() { local d; d=$(mktemp -d -p "$out"); echo "$d"; }
load_before=$(cut -d' ' -f1-3 /proc/loadavg)

# 1. Frame benches, one process per group.
KESTRELGATE_DATA=$(fresh) "$bench" frame- > "$out/bench.txt"
# Start-up: fresh headless game processes, timed to the end of their first frame.
KESTRELGATE_DATA=$(fresh) "$bench" startup >> "$out/bench.txt"

# 2. Every stage and the match, headless, 3,600 frames (60 s of game time) each.
stages=$(python3 - <<'PY'
import re
s = open('src/Kestrelgate.Game/missions/GameManager.cs').read()
counts = [int(x) for x in re.search(r'StagesPerChapter = \{([^}]*)\}', s).group(1).split(',')]
print(' '.join(f'chapter{c + 1}-{i + 1}' for c, n in enumerate(counts) for i in range(n)) + ' 7')
PY
)
for s in $stages; do
  echo "$s $(KESTRELGATE_DATA=$(fresh) "$game" --headless --frames 3600 --seed 1 --scene "$s" | grep '^SUMMARY ' | cut -c9-)"
done > "$out/stages.txt"

# 3. The window under Xvfb: start-up to the first frame, frame rate at the default preset.
if [ "$window" = 1 ] && command -v xvfb-run >/dev/null; then
  xv() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
  for s in 1 chapter1-1; do
    d=$(fresh); KESTRELGATE_DATA=$d xv "$game" --scene "$s" --frames 30 >/dev/null 2>&1 || true
    echo "$s $(grep -o 'first frame shown [0-9]* ms' "$d/kestrelgate.log" | grep -o '[0-9]*' | head -1)"
  done > "$out/startup.txt"
  # Played, not idle: a stage opens on its full-screen comic, under which the world is not drawn,
  # so the automatic player reads it, skips it and fights; only frames with the world shown count.
  for s in chapter1-6 chapter2-1 chapter3-5 chapter4-3 7; do
    d=$(fresh); KESTRELGATE_DATA=$d xv "$game" --scene "$s" --autoplay --seed 7 --seconds 26 --uncapped >/dev/null 2>&1 || true
    echo "$s $(grep -o 'mean frame [0-9.]* ms ([0-9.]* fps), processor [0-9.]* ms, with the world shown' "$d/kestrelgate.log" | head -1)"
  done > "$out/window.txt"
  KESTRELGATE_DATA=$(fresh) xv "$bench" render > "$out/render.txt" 2>/dev/null || true
fi
load_after=$(cut -d' ' -f1-3 /proc/loadavg)

python3 - "$out" "$load_before" "$load_after" "$(nproc)" <<'PY'
import json, re, sys, os, datetime
out, lb, la, cores = sys.argv[1:]
def lines(name):
    p = os.path.join(out, name)
    return open(p).read().split('\n') if os.path.exists(p) else []
bench = {}
for l in lines('bench.txt') + lines('render.txt'):
    parts = l.split()
    if len(parts) >= 2:
        bench[parts[0]] = float(parts[1])
rows = []
def ok(v, goal): return 'met' if v <= goal else 'not met'
for key, label, goal in [('frame.chapter1-6', 'chapter 1 stage 6', 0.3), ('frame.chapter2-1', 'chapter 2 stage 1 (helicopter ride)', 0.3),
                         ('frame.chapter3-5', 'chapter 3 stage 5', 0.3), ('frame.chapter4-3', 'chapter 4 stage 3', 0.3),
                         ('frame.deathmatch', 'deathmatch, every fighter fighting', 0.3), ('frame.arena100', '100 soldiers fighting in one arena', 1.0)]:
    if key + '.mean' not in bench: continue
    m, p, x, a = (bench[key + s] for s in ('.mean', '.p95', '.max', '.allocated'))
    extra = []
    for k, v in bench.items():
        if k.startswith(key + '.') and k.split('.')[-1] not in ('mean', 'p95', 'max', 'allocated'):
            extra.append(f"{k.split('.')[-1].replace('_', ' ')} {v:g}")
    verdict = f"mean ≤ {goal} ms {ok(m, goal)}; worst ≤ 2 ms {ok(x, 2)}; 0 bytes {ok(a, 0)}"
    rows.append(f"| bench `{key}`: {label} ({', '.join(extra)}) | {m:.3f} / {p:.3f} / {x:.2f} ms, {a:.2f} bytes/frame | {verdict} |")
for key, label in [('menu', 'menu'), ('chapter1-1', '`--scene chapter1-1`'), ('chapter2-1', '`--scene chapter2-1`'), ('deathmatch', 'the match')]:
    k = f'startup.{key}.median'
    if k in bench:
        rows.append(f"| bench `startup`: headless start to the end of the first frame, {label} (median of 7, quickest {bench[f'startup.{key}.min']:.0f} ms) | {bench[k]:.0f} ms | the goals are the window's (below) |")
st = []
for l in lines('stages.txt'):
    if not l.strip(): continue
    name, _, js = l.partition(' ')
    try: st.append((name, json.loads(js)))
    except ValueError: rows.append(f"| headless `{name}` | failed to run | |")
if st:
    worst = lambda k: max(st, key=lambda s: s[1][k])
    n = len(st)
    wm, wp, wx, wa = worst('meanMs'), worst('p95Ms'), worst('maxMs'), worst('allocatedBytesPerFrame')
    over = [s for s in st if s[1]['maxMs'] > 2]
    exc = sum(s[1]['exceptions'] for s in st)
    worst_list = ', '.join('%s %.1f' % (x[0], x[1]['maxMs']) for x in sorted(over, key=lambda x: -x[1]['maxMs'])[:8]) + (', …' if len(over) > 8 else '')
    allocating = sum(1 for x in st if x[1]['allocatedBytesPerFrame'] > 0)
    rows.append(f"| headless, every stage and the match ({n} runs of 3,600 frames, no player input) | worst mean {wm[1]['meanMs']:.3f} ms ({wm[0]}), worst p95 {wp[1]['p95Ms']:.3f} ms ({wp[0]}), worst frame {wx[1]['maxMs']:.2f} ms ({wx[0]}), most allocation {wa[1]['allocatedBytesPerFrame']:.1f} bytes/frame ({wa[0]}); {len(over)} runs with a frame over 2 ms ({worst_list}); {allocating} runs allocating; {exc} exceptions | mean ≤ 0.3 ms {ok(wm[1]['meanMs'], 0.3)}; worst ≤ 2 ms {'met' if not over else 'not met'}; 0 bytes {ok(wa[1]['allocatedBytesPerFrame'], 0)} |")
for l in lines('startup.txt'):
    parts = l.split()
    if len(parts) == 2:
        goal = 500 if parts[0] == '1' else 1000
        label = 'menu' if parts[0] == '1' else f'`--scene {parts[0]}`'
        rows.append(f"| window start-up to the first frame, {label} | {parts[1]} ms | ≤ {goal} ms {ok(float(parts[1]), goal)} |")
    elif parts:
        rows.append(f"| window start-up, `{parts[0]}` | no figure | |")
for l in lines('window.txt'):
    m = re.search(r'^(\S+) mean frame ([0-9.]+) ms \(([0-9.]+) fps\), processor ([0-9.]+)', l)
    if m:
        rows.append(f"| window `--scene {m.group(1)} --autoplay --seed 7 --uncapped`, default preset, the frames of 26 s with the world shown | {m.group(2)} ms ({m.group(3)} fps), processor {m.group(4)} ms | ≥ 60 fps {'met' if float(m.group(3)) >= 60 else 'not met'} |")
    elif l.strip():
        rows.append(f"| window `--scene {l.split()[0]}` | no figure | |")
if 'render_ratio_to_bare_loop' in bench:
    r = bench['render_ratio_to_bare_loop']
    rows.append(f"| renderer bench, our frame / the bare raylib loop drawing the same meshes (`render_ratio_to_bare_loop`) | {r:.2f} | ≤ 0.8 {ok(r, 0.8)} |")
when = datetime.datetime.now(datetime.timezone.utc).strftime('%Y-%m-%d %H:%M UTC')
table = [f"Measured {when} by `bench/readme-table.sh` on {cores} cores; load average {lb} before and {la} after "
         "(the machine is shared with other builds). Bench figures are mean / 95th percentile / worst frame "
         "over 3,600 frames after the start-up compile and 1,200 warm-up frames, and every byte allocated in "
         "those frames divided by them.", "",
         "| what | figure | goal |", "|---|---|---|"] + rows
readme = open('README.md').read()
start, end = '<!-- frame-figures:start -->', '<!-- frame-figures:end -->'
a, b = readme.index(start) + len(start), readme.index(end)
open('README.md', 'w').write(readme[:a] + '\n' + '\n'.join(table) + '\n' + readme[b:])
print('\n'.join(table))
PY
