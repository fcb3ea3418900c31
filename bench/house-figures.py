#!/usr/bin/env python3
"""Figures of how the game's code hangs together, printed the same way before and after a tidying change.

    python3 bench/house-figures.py [repository]        (default: the repository this script sits in)

- knot: the largest set of files in src/Isleherd.Game that all reach each other through the types they
  name (a strongly connected component of the file graph), with its folders;
- state/ references: the types of other game folders that files in state/ name;
- single-instance uses: `X.instance` / `X.Instance` reads per class, outside the class's own files;
- public mutable fields: public fields that are neither const, readonly nor static readonly;
- the line count of services/GameInvariants.cs;
- waits: tasks started, asynchronous routines, delayed calls by method name (each Invoke, CancelInvoke and
  IsInvoking), and the real-time wait types the engine declares.
Comments and string literals are stripped before names are matched, so a name in a log text does not count.
"""
import os
import re
import sys
from collections import defaultdict

root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
game = os.path.join(root, "src", "Isleherd.Game")

STRIP = re.compile(r'//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\\n])\'', re.S)
DECL = re.compile(r'^\s*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|file|unsafe|ref)\s+)*'
                  r'(?:class|struct|interface|enum|record(?:\s+class|\s+struct)?)\s+([A-Za-z_][A-Za-z0-9_]*)', re.M)
IDENT = re.compile(r'[A-Za-z_][A-Za-z0-9_]*')
INSTANCE = re.compile(r'\b([A-Za-z_][A-Za-z0-9_]*)\s*\.\s*(instance|Instance)\b')
FIELD = re.compile(r'^\s*public\s+(?!const\b)(?!readonly\b)(?!static\s+readonly\b)(?:static\s+)?(?!class\b|struct\b|enum\b|interface\b|record\b|event\b|delegate\b|override\b|abstract\b|virtual\b|partial\b)'
                   r'[A-Za-z_][\w<>,\[\]\.\? ]*?\s+([A-Za-z_]\w*)\s*(=[^>].*)?;\s*$')

files = []
for d, dirs, names in os.walk(game):
    dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
    for n in names:
        if n.endswith(".cs"):
            files.append(os.path.join(d, n))
files.sort()

def folder(path):
    rel = os.path.relpath(path, game)
    parts = rel.split(os.sep)
    return parts[0] if len(parts) > 1 else "(root)"

text = {}
for f in files:
    with open(f, encoding="utf-8") as h:
        text[f] = STRIP.sub(" ", h.read())

declared_in = defaultdict(set)
for f in files:
    for name in DECL.findall(text[f]):
        declared_in[name].add(f)

# A name counts as a use of a type unless it is a member's name: after a dot, or declared (a type before it,
# "{", "=", ";" or "=>" after it), as in `public const string Haptic = ...`.
KEYWORDS = {"new", "return", "is", "as", "case", "in", "typeof", "nameof", "sizeof", "default", "throw", "await", "yield", "else", "out", "ref"}
USE = re.compile(r'(?<![\w.])([A-Za-z_]\w*)')

def used_names(src):
    names = set()
    for m in USE.finditer(src):
        name = m.group(1)
        after = src[m.end():m.end() + 40].lstrip()
        before = src[:m.start()].rstrip()
        if after[:1] in ("{", ";") or (after[:1] == "=" and after[:2] != "=="):
            prev = re.search(r'([\w>\]?]+)$', before)
            if prev and prev.group(1) not in KEYWORDS and not before.endswith(("(", ",", "=")):
                continue
        names.add(name)
    return names

edges = defaultdict(set)
names_of = {}
for f in files:
    idents = used_names(text[f])
    names_of[f] = idents
    for i in idents:
        for g in declared_in.get(i, ()):
            if g != f:
                edges[f].add(g)

# Tarjan's strongly connected components, iteratively.
index, low, on, stack, comps, counter = {}, {}, set(), [], [], [0]
for start in files:
    if start in index:
        continue
    work = [(start, iter(sorted(edges[start])))]
    index[start] = low[start] = counter[0]; counter[0] += 1; stack.append(start); on.add(start)
    while work:
        v, it = work[-1]
        advanced = False
        for w in it:
            if w not in index:
                index[w] = low[w] = counter[0]; counter[0] += 1; stack.append(w); on.add(w)
                work.append((w, iter(sorted(edges[w]))))
                advanced = True
                break
            elif w in on:
                low[v] = min(low[v], index[w])
        if advanced:
            continue
        work.pop()
        if work:
            low[work[-1][0]] = min(low[work[-1][0]], low[v])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop(); on.discard(w); comp.append(w)
                if w == v:
                    break
            comps.append(comp)

knot = max(comps, key=len)
folders = sorted({folder(f) for f in knot})
all_folders = sorted({folder(f) for f in files})
print(f"knot: {len(knot)} files in {len(folders)} of {len(all_folders)} folders ({', '.join(folders)}); all: {', '.join(all_folders)}")
for f in sorted(knot):
    print(f"  {os.path.relpath(f, game)}")

state_refs = defaultdict(set)
for f in files:
    if folder(f) != "state":
        continue
    for i in names_of[f]:
        for g in declared_in.get(i, ()):
            if folder(g) != "state":
                state_refs[os.path.relpath(f, game)].add(f"{folder(g)}/{i}")
count = sum(len(v) for v in state_refs.values())
print(f"state/ references to other game folders: {count}")
for f in sorted(state_refs):
    print(f"  {f}: {', '.join(sorted(state_refs[f]))}")

uses = defaultdict(int)
for f in files:
    for cls, _ in INSTANCE.findall(text[f]):
        if cls in declared_in and f not in declared_in[cls]:
            uses[cls] += 1
print(f"single-instance uses outside their class: {sum(uses.values())}")
for cls in sorted(uses, key=lambda c: (-uses[c], c)):
    print(f"  {cls}: {uses[cls]}")

fields = []
for f in files:
    for line in text[f].splitlines():
        m = FIELD.match(line)
        if m and "(" not in line.split("=")[0] and "=>" not in line:
            fields.append(f"{os.path.relpath(f, game)}: {m.group(1)}")
print(f"public mutable fields: {len(fields)}")
if "--fields" in sys.argv:
    for x in fields:
        print(f"  {x}")

# Writes of the lists that name cows (herd, pen, line places, island grazers, plot, registry) outside the
# cow's own membership file.
LIST_WRITE = re.compile(r'\b(followerCows|cowsInBarn|assignedCows|_cows|cows|loadedCows)\s*\.\s*(Add|AddRange|Remove|RemoveAll|RemoveAt|Insert|Clear)\s*\(|\.cowController\s*=[^=]')
writes = []
for f in files:
    if f.endswith("CowController.Membership.cs"):
        continue
    for n, line in enumerate(text[f].splitlines(), 1):
        if LIST_WRITE.search(line):
            writes.append(f"{os.path.relpath(f, game)}:{n}")
print(f"writes of cow lists outside the cow's membership file: {len(writes)}")
for w in writes:
    print(f"  {w}")

inv = os.path.join(game, "services", "GameInvariants.cs")
with open(inv, encoding="utf-8") as h:
    print(f"GameInvariants.cs lines: {sum(1 for _ in h)}")

TASK = re.compile(r'\bStartTask\s*\(')
ASYNC = re.compile(r'\basync\s+void\b')
BYNAME = re.compile(r'(?<![\w.?])(Invoke|CancelInvoke|IsInvoking)\s*\(')
tasks = sum(len(TASK.findall(text[f])) for f in files)
routines = sum(len(ASYNC.findall(text[f])) for f in files)
byname = sum(len(BYNAME.findall(text[f])) for f in files)
engine_tasks = os.path.join(root, "src", "Isleherd.Engine", "Tasks")
real = []
for n in sorted(os.listdir(engine_tasks)) if os.path.isdir(engine_tasks) else []:
    if n.endswith(".cs"):
        with open(os.path.join(engine_tasks, n), encoding="utf-8") as h:
            src = STRIP.sub(" ", h.read())
        real += re.findall(r'class\s+(\w*Real\w*|RealTimeDelay)\b', src)
print(f"waits: {tasks} tasks started, {routines} asynchronous routines, {byname} delayed calls by name; real-time wait types: {len(real)} ({', '.join(real)})")
