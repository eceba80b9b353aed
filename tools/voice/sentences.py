#!/usr/bin/env python3
"""Proof-reading aid for the voice script: prints every sentence the game joins from clips.

    python3 tools/voice/sentences.py [roof|floor|elevator|lengths]   (default: all but lengths)

roof:     every exercise the roof can pose, for every food kind, as the roof voice joins it
          (food part + count part + action part, then the summary), deduplicated by text;
floor:    each species' closing line followed by its summary, floors 1 to 10;
elevator: a ride's passing and arrival announcements;
lengths:  each clip's length against its text (needs assets/Sounds, soxi), slowest speakers last,
          to spot a clip much shorter than its text (a dropped word).
The rules are the game's own: which clip names each player asks for.
"""
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
NAMES = ["gorila", "chameleon", "lenochod", "levhart", "mroz", "pav", "ponik", "pudl", "robot", "ufo"]
GENDER = ["HE", "SHE", "SHE", "IT", "SHE", "SHE", "SHE", "SHE", "SHE", "SHE"]


def script():
    lines = {}
    with open(os.path.join(HERE, "script.tsv"), encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line or line.startswith("#"):
                continue
            path, text = line.split("\t")[:2]
            lines[path] = text
    return lines


def exercises():
    """(type, foodNum, valueTarget) of every exercise the roof's draw can make."""
    for b in range(2, 11):
        for x in range(1, max(2, b - 1)):
            yield ("minus", b, x)
            yield ("plus", x, b)


def two(g):
    return "dva" if g == "HE" else "dve"


def roof_clips(kind, m, v, k):
    g = GENDER[k]
    if v == 1:
        s = "Je_1_" + {"SHE": "jedna", "HE": "jeden", "IT": "jedno"}[g]
    elif 2 <= v <= 4:
        s = "jsou_%d" % v + ("_" + two(g) if v == 2 else "")
    else:
        s = "je_jich_%d" % v
    food = "Sounds/bonus/intro_01_food/%d_%s_%s" % (k + 1, NAMES[k], "intro_singular" if m == 1 else "intro_plural")
    verbs = None
    if m != 1:
        verbs = "Sounds/bonus/intro_02_verbs/" + ("jsou_2_" + two(g) if m == 2 else "jsou_%d" % m if m <= 4 else "je_jich_%d" % m)
    d = abs(v - m)
    if d >= 3:
        a = "%s_%d" % (kind, d)
    elif d == 2:
        a = "%s_2_%s" % (kind, two(g))
    else:
        a = "%s_1_%s" % (kind, {"HE": "jeden", "IT": "jedno", "SHE": "jednu"}[g])
    return [c for c in (food, verbs, "Sounds/bonus/intro_03_action/" + a) if c], "Sounds/bonus/summary_action/" + s


def roof(lines):
    seen = set()
    for k in range(10):
        for kind, m, v in exercises():
            parts, summary = roof_clips(kind, m, v, k)
            text = " ".join(lines[p] for p in parts) + "  …  " + lines[summary]
            if text not in seen:
                seen.add(text)
                print("%-9s %2d %s %-2d = %-2d | %s" % (NAMES[k], m, "+" if kind == "plus" else "-", abs(v - m), v, text))


def floor(lines):
    for k in range(10):
        b = "%d_%s" % (k + 1, NAMES[k])
        print(lines["Sounds/standard/animals/%s_intro_singular" % b])
        print(lines["Sounds/standard/animals/%s_intro_plural" % b])
        print(lines["Sounds/standard/animals/%s_refuse" % b])
        for f in range(1, 11):
            print("  %2d: %s %s" % (f, lines["Sounds/standard/animals/%s_finish" % b], lines["Sounds/standard/summary/%s_krmeni_%d" % (b, f)]))


def elevator(lines):
    for t in range(0, 12):
        passing = " / ".join(lines["Sounds/elevator/floor_%02d" % n] for n in range(1, t))
        print("0 → %2d: %s%s%s" % (t, passing, " / " if passing else "", lines["Sounds/elevator/reached_%02d" % t]))


def lengths(lines):
    rows = []
    for path, text in lines.items():
        ogg = os.path.join(ROOT, "assets", path + ".ogg")
        secs = float(subprocess.run(["soxi", "-D", ogg], capture_output=True, text=True, check=True).stdout)
        letters = sum(c.isalpha() for c in text)
        rows.append((secs / max(letters, 1), secs, letters, path, text))
    for per, secs, letters, path, text in sorted(rows):
        print("%6.3f s/letter %5.2f s %3d letters  %-55s %s" % (per, secs, letters, path, text))


if __name__ == "__main__":
    what = sys.argv[1] if len(sys.argv) > 1 else "all"
    lines = script()
    for name, fn in (("roof", roof), ("floor", floor), ("elevator", elevator), ("lengths", lengths)):
        if what == name or (what == "all" and name != "lengths"):
            fn(lines)
