#!/usr/bin/env python3
"""Figures of a game WAV (16-bit stereo): digital silence, stereo difference, peak, loudness.

Usage: tools/MusicGen/measure-wav.py FILE.wav [--window A B]   (seconds: measure only that stretch)
       tools/MusicGen/measure-wav.py --speech VOICE.wav MUSIC.wav
         (two stems of one run: the voice's RMS where it speaks beside the music's in the same 100 ms windows)
Silence is a run of samples at most -90 dBFS on both sides lasting longer than half a second.
"""
import array, math, sys, wave

def read(path):
    w = wave.open(path, "rb")
    data = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big": data.byteswap()
    return w.getframerate(), data

def speech(voice_path, music_path):
    rate, v = read(voice_path)
    _, m = read(music_path)
    win = rate // 10 * 2
    db = lambda x: 10 * math.log10(max(x, 1e-12) / 32768 ** 2)
    vs, ms = 0.0, 0.0
    n = 0
    for i in range(0, min(len(v), len(m)) - win, win):
        ev = sum(x * x for x in v[i:i + win]) / win
        if db(ev) < -40: continue
        vs += ev; ms += sum(x * x for x in m[i:i + win]) / win; n += 1
    print(f"{n} windows of speech ({n / 10:.1f} s): voice RMS {db(vs / max(1, n)):.1f} dBFS, music under it {db(ms / max(1, n)):.1f} dBFS")

def main():
    if sys.argv[1] == "--speech": return speech(sys.argv[2], sys.argv[3])
    path = sys.argv[1]
    w = wave.open(path, "rb")
    assert w.getsampwidth() == 2 and w.getnchannels() == 2, "16-bit stereo only"
    rate = w.getframerate()
    data = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big": data.byteswap()
    if "--window" in sys.argv:
        i = sys.argv.index("--window")
        a, b = int(float(sys.argv[i + 1]) * rate), int(float(sys.argv[i + 2]) * rate)
        data = data[2 * a:2 * b]
    frames = len(data) // 2
    quiet = 32768 * 10 ** (-90 / 20)       # about 1 LSB
    silent = run = 0
    differ = 0
    peak = 0
    sum2 = sum_side2 = 0.0
    for f in range(frames):
        l, r = data[2 * f], data[2 * f + 1]
        if abs(l) <= quiet and abs(r) <= quiet:
            run += 1
        else:
            if run > rate // 2: silent += run
            run = 0
        if l != r: differ += 1
        peak = max(peak, abs(l), abs(r))
        sum2 += l * l + r * r
        sum_side2 += (l - r) * (l - r) / 4.0
    if run > rate // 2: silent += run
    db = lambda x: 20 * math.log10(max(x, 1e-12) / 32768)
    rms = math.sqrt(sum2 / max(1, 2 * frames))
    side = math.sqrt(sum_side2 / max(1, frames))
    print(f"length {frames / rate:.1f} s")
    print(f"digital silence (runs > 0.5 s at <= -90 dBFS): {100.0 * silent / max(1, frames):.2f}% of the run")
    print(f"left and right differ in {100.0 * differ / max(1, frames):.1f}% of frames; side (L-R)/2 RMS {db(side):.1f} dBFS")
    print(f"peak {db(peak):.2f} dBFS, RMS {db(rms):.2f} dBFS")

main()
