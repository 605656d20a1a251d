#!/usr/bin/env python3
"""Plays the campaign headless under the autoplayer over many seeds and sums up each level.

Each seed runs in its own process with fresh settings (stored boss level 0 unless --boss-level), from the boot card or from
--scene. Per level: attempts, wins, losses, unfinished, and the game time of won and lost attempts.

  dotnet build src/Desktop -c Release
  tools/campaign_balance.py --seeds 1-20 [--scene Level_02] [--jobs 4] [--seconds 1800] [--content DIR] [--boss-level N]
"""
import argparse, json, os, statistics, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src/Desktop/bin/Release/net10.0/CrystalSquad.dll")


def seeds(text):
    out = []
    for part in text.split(","):
        a, _, b = part.partition("-")
        out.extend(range(int(a), int(b or a) + 1))
    return out


def run(seed, args, tmp):
    settings = os.path.join(tmp, f"settings{seed}.json")
    if args.boss_level:
        with open(settings, "w") as f:
            json.dump({"BossLevel": str(args.boss_level)}, f)
    cmd = ["dotnet", DLL, "--headless", "--autoplay", "--seconds", str(args.seconds), "--seed", str(seed),
           "--settings", settings, "--log", os.path.join(tmp, f"log{seed}.txt"), "--report", "-"]
    if args.scene:
        cmd += ["--scene", args.scene]
    if args.content:
        cmd += ["--content", args.content]
    p = subprocess.run(cmd, capture_output=True, text=True)
    try:
        return seed, json.loads(p.stdout)
    except json.JSONDecodeError:
        return seed, {"levels": [], "campaign": "crashed: " + p.stderr[-300:]}


def spread(xs):
    if not xs:
        return "-"
    sd = statistics.pstdev(xs) if len(xs) > 1 else 0.0
    return f"{statistics.mean(xs):6.1f} s ± {sd:5.1f} (min {min(xs):.0f}, max {max(xs):.0f})"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--seeds", default="1-20")
    ap.add_argument("--scene")
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("--seconds", type=int, default=1800)
    ap.add_argument("--boss-level", type=int, default=0, help="the stored boss level to start with")
    ap.add_argument("--content", help="another content folder (a variant to compare)")
    args = ap.parse_args()
    with tempfile.TemporaryDirectory() as tmp, ThreadPoolExecutor(args.jobs) as pool:
        results = sorted(pool.map(lambda s: run(s, args, tmp), seeds(args.seeds)))
    levels = {}
    for seed, r in results:
        names = " ".join(f"{l['name']}:{l['result'][0]}:{l['gameTime']:.0f}" for l in r["levels"])
        print(f"seed {seed:3}: {r.get('campaign')}, boss level {r.get('bossLevel')}, errors {r.get('errors')}: {names}")
        first = {}
        for l in r["levels"]:
            s = levels.setdefault(l["name"], {"win": [], "loss": [], "unfinished": [], "firstTry": 0, "seeds": 0})
            s[l["result"]].append(l["gameTime"])
            if l["name"] not in first:
                first[l["name"]] = l["result"]
                s["seeds"] += 1
                if l["result"] == "win":
                    s["firstTry"] += 1
    print()
    for name, s in levels.items():
        tries = len(s["win"]) + len(s["loss"])
        rate = f"{100 * len(s['win']) / tries:.0f}%" if tries else "-"
        print(f"{name}: reached in {s['seeds']} seeds, won at the first try in {s['firstTry']}; "
              f"attempts {tries} (+{len(s['unfinished'])} unfinished), won {len(s['win'])} ({rate})")
        print(f"    won:  {spread(s['win'])}")
        print(f"    lost: {spread(s['loss'])}")


if __name__ == "__main__":
    sys.exit(main())
