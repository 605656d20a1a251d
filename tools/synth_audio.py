"""Synthesises the game's short sound clips as 16-bit mono WAV files under content/Game/Source/Audio/.
Deterministic: the same script writes the same files. Run: python3 tools/synth_audio.py [--out DIR]   (default: content/Game/Source/Audio; the tests write to a scratch DIR)"""
import math, os, random, struct, sys, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), '..', 'content', 'Game', 'Source', 'Audio')
if '--out' in sys.argv:
    OUT = sys.argv[sys.argv.index('--out') + 1]

def env(i, n, attack=0.01, release=0.2):
    t = i / RATE; total = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (total - t) / release) if release > 0 else 1.0
    return max(0.0, min(a, r))

def tone(freqs, dur, wave_kind='sine', vol=0.5, attack=0.01, release=0.15, slide=0.0):
    n = int(RATE * dur); out = []
    for i in range(n):
        t = i / RATE; s = 0.0
        for f in freqs:
            f2 = f * (1 + slide * t / dur)
            ph = 2 * math.pi * f2 * t
            if wave_kind == 'sine': s += math.sin(ph)
            elif wave_kind == 'square': s += 1.0 if math.sin(ph) >= 0 else -1.0
            elif wave_kind == 'tri': s += 2 / math.pi * math.asin(math.sin(ph))
        out.append(vol * s / len(freqs) * env(i, n, attack, release))
    return out

def noise(dur, vol=0.4, seed=1, release=0.1, lowpass=0.3):
    rnd = random.Random(seed); n = int(RATE * dur); out = []; y = 0.0
    for i in range(n):
        y += lowpass * (rnd.uniform(-1, 1) - y)
        out.append(vol * y * env(i, n, 0.002, release))
    return out

def seq(*parts):
    r = []
    for p in parts: r.extend(p)
    return r

def mix(a, b):
    n = max(len(a), len(b)); return [(a[i] if i < len(a) else 0) + (b[i] if i < len(b) else 0) for i in range(n)]

def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + '.wav'), 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1, min(1, s)) * 32000)) for s in samples))

write('window', tone([660, 990], 0.18, 'sine', 0.4, release=0.12, slide=0.3))
write('close', tone([520, 780], 0.16, 'sine', 0.35, release=0.12, slide=-0.35))
write('click', tone([1200], 0.05, 'square', 0.25, attack=0.001, release=0.04))
write('lvlup', seq(tone([523], 0.1, 'tri', 0.45), tone([659], 0.1, 'tri', 0.45), tone([784], 0.1, 'tri', 0.45), tone([1046], 0.3, 'tri', 0.5, release=0.25)))
write('YouWin', seq(tone([523, 659], 0.15, 'tri', 0.45), tone([659, 784], 0.15, 'tri', 0.45), tone([784, 1046], 0.5, 'tri', 0.5, release=0.4)))
write('YouLose', seq(tone([392, 466], 0.25, 'tri', 0.45), tone([330, 392], 0.25, 'tri', 0.45), tone([262, 311], 0.6, 'tri', 0.45, release=0.5)))
write('step1', noise(0.06, 0.35, seed=3, release=0.05, lowpass=0.15))
write('step2', noise(0.06, 0.35, seed=4, release=0.05, lowpass=0.2))
write('gem', seq(tone([1568], 0.06, 'sine', 0.35, release=0.03), tone([2093], 0.12, 'sine', 0.35, release=0.1)))
write('sword', mix(noise(0.12, 0.35, seed=5, release=0.1, lowpass=0.6), tone([300], 0.12, 'sine', 0.2, slide=-0.5)))
write('hit', mix(noise(0.1, 0.45, seed=6, release=0.08, lowpass=0.25), tone([140], 0.1, 'sine', 0.4, slide=-0.4)))
write('bow', tone([220], 0.15, 'tri', 0.35, attack=0.002, release=0.12, slide=1.2))
write('arrow_hit', noise(0.07, 0.4, seed=7, release=0.06, lowpass=0.5))
write('magic', mix(tone([880, 1320], 0.3, 'sine', 0.3, release=0.2, slide=0.5), noise(0.3, 0.1, seed=8, release=0.25, lowpass=0.8)))
write('heal', seq(tone([784], 0.12, 'sine', 0.3), tone([988], 0.12, 'sine', 0.3), tone([1175], 0.25, 'sine', 0.3, release=0.2)))
write('explosion', mix(noise(0.5, 0.6, seed=9, release=0.45, lowpass=0.08), tone([70], 0.5, 'sine', 0.5, slide=-0.5)))
# Two short loops for music; the game plays them as a sequence.
write('music_calm', seq(*[tone([f, f * 1.5], 0.5, 'tri', 0.18, attack=0.05, release=0.2) for f in [262, 330, 392, 330, 294, 349, 440, 349]]))
write('music_battle', seq(*[tone([f, f * 2], 0.25, 'square', 0.1, attack=0.01, release=0.1) for f in [196, 196, 233, 262, 196, 196, 175, 185] * 2]))
print('clips written to', os.path.normpath(OUT))
