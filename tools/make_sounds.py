#!/usr/bin/python3
"""Synthesises every sound of the game with sox (and the praise voices with espeak-ng) into
src/Stakko/Assets/Sounds: 16-bit PCM mono WAV, peaks normalised below -1 dBFS.

sox runs with -R (repeatable), so reruns give the same bytes.
"""
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Stakko", "Assets", "Sounds")
RATE_FX = 44100
RATE_MUSIC = 22050

TMP = None
_counter = [0]


def sox(*args):
    subprocess.run(["sox", "-R", "-V2"] + [str(a) for a in args], check=True)


def tmp(name=None):
    _counter[0] += 1
    return os.path.join(TMP, name or "t%04d.wav" % _counter[0])


def float_fmt(rate):
    # intermediate files are 32-bit float so that mixing never clips before the final normalise
    return ["-r", rate, "-c", 1, "-e", "floating-point", "-b", 32]


def synth(out, rate, channels, *effects):
    """sox -n with `channels` generator channels in, one float channel out."""
    sox("-r", rate, "-c", channels, "-n", *float_fmt(rate), out, *effects)
    return out


def finish(src, name, peak_db, rate):
    """Normalise to peak_db (negative) and write 16-bit PCM mono."""
    sox(src, "-r", rate, "-c", 1, "-e", "signed-integer", "-b", 16, os.path.join(OUT, name),
        "gain", "-n", peak_db)


def mix(inputs, out):
    if len(inputs) == 1:
        shutil.copy(inputs[0], out)
        return out
    # sox scales each input by 1/n here; the float result keeps the detail for the final normalise
    sox("-m", *inputs, out)
    return out


def hz(midi):
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def tone(freq, length, rate, partials=((1, 1.0),), attack=0.005, shape="l", gain_db=-6, wave="sine",
         offset=0.0, release=None):
    """One note: summed partials, a short attack and a decay over the rest of its length."""
    out = tmp()
    n = len(partials)
    voices = []
    for mult, _ in partials:
        voices += [wave, "%.3f" % (freq * mult)]
    remix = ",".join("%dv%.3f" % (i + 1, amp) for i, (_, amp) in enumerate(partials))
    fade_out = length - attack if release is None else release
    synth(out, rate, n,
        "synth", "%.4f" % length, *voices,
        "remix", remix,
        "fade", "h", attack,
        "fade", shape, 0, length, "%.4f" % fade_out,
        "gain", gain_db,
        "pad", "%.4f" % offset, 0)
    return out


# ---------------------------------------------------------------- effects

def make_drop():
    # a soft wooden tick: a short falling sine plus a touch of filtered noise
    body = tmp()
    synth(body, RATE_FX, 1, "synth", 0.08, "sine", "520:260", "fade", "l", 0.002, 0.08, 0.074)
    click = tmp()
    synth(click, RATE_FX, 1, "synth", 0.012, "noise", "lowpass", 2500, "fade", "l", 0, 0.012,
        0.012, "gain", -14, "pad", 0, 0.068)
    finish(mix([body, click], tmp()), "drop.wav", -8, RATE_FX)


def make_click():
    body = tmp()
    synth(body, RATE_FX, 2, "synth", 0.05, "sine", "1900:1300", "sine", "3800:2600",
        "remix", "1v0.8,2v0.2", "fade", "l", 0.001, 0.05, 0.047)
    finish(body, "click.wav", -6, RATE_FX)


def make_popup_open():
    body = tmp()
    synth(body, RATE_FX, 2, "synth", 0.2, "sine", "420:980", "sine", "840:1960",
        "remix", "1v0.85,2v0.15", "fade", "q", 0.02, 0.2, 0.12)
    finish(body, "popup_open.wav", -6, RATE_FX)


def make_line_clear():
    # a bright upward sweep with a chime on top
    sweep = tmp()
    synth(sweep, RATE_FX, 2, "synth", 0.4, "sine", "440:1760", "sine", "880:3520",
        "remix", "1v0.7,2v0.12", "fade", "q", 0.01, 0.4, 0.25)
    bells = [tone(hz(m), 0.3, RATE_FX, ((1, 1.0), (2, 0.3), (3, 0.1)), gain_db=-8, offset=o)
             for m, o in ((84, 0.06), (88, 0.1))]
    merged = mix([sweep] + bells, tmp())
    cut = tmp()
    sox(merged, cut, "trim", 0, 0.4, "fade", "t", 0, 0.4, 0.04)
    finish(cut, "line_clear.wav", -3, RATE_FX)


def make_win():
    # rising major arpeggio, then the full chord ringing out
    notes = [(72, 0.0), (76, 0.11), (79, 0.22), (84, 0.33)]
    parts = [tone(hz(m), 0.6, RATE_FX, ((1, 1.0), (2, 0.35), (3, 0.12)), gain_db=-8, offset=o)
             for m, o in notes]
    for m in (72, 76, 79, 84, 88):
        parts.append(tone(hz(m), 0.75, RATE_FX, ((1, 1.0), (2, 0.25)), gain_db=-14, offset=0.45,
                          attack=0.01))
    merged = mix(parts, tmp())
    cut = tmp()
    sox(merged, cut, "trim", 0, 1.2, "fade", "t", 0, 1.2, 0.15)
    finish(cut, "win.wav", -2, RATE_FX)


def make_lose():
    # four falling tones, each bending down a little, the last one longer
    parts = []
    for i, (m, length) in enumerate(((67, 0.34), (65, 0.34), (63, 0.34), (60, 0.7))):
        f = hz(m)
        out = tmp()
        synth(out, RATE_FX, 2,
            "synth", length, "triangle", "%.2f:%.2f" % (f, f * 0.94), "sine", "%.2f:%.2f" % (f / 2, f * 0.47),
            "remix", "1v0.6,2v0.5", "fade", "q", 0.01, length, length * 0.6,
            "pad", "%.2f" % (i * 0.3), 0)
        parts.append(out)
    merged = mix(parts, tmp())
    cut = tmp()
    sox(merged, cut, "lowpass", 2200, "trim", 0, 1.5, "fade", "t", 0, 1.5, 0.2)
    finish(cut, "lose.wav", -2, RATE_FX)


# ---------------------------------------------------------------- music

BEAT = 0.8                 # 75 beats a minute
BAR = 4 * BEAT
TAIL = 2.0                 # ring-out of the last notes, folded back onto the start
# (bass, pad voicing, arpeggio tones) in MIDI numbers: Cmaj7, Am7, Fmaj7, Gsus4
CHORDS = [
    (36, [48, 52, 55, 59], [60, 64, 67, 71, 72]),
    (45, [48, 52, 55, 57], [57, 60, 64, 67, 69]),
    (41, [53, 57, 60, 64], [60, 64, 65, 69, 72]),
    (43, [50, 55, 60, 62], [62, 67, 72, 74, 71]),
]
# three passes over the four chords, each a little fuller than the last
PATTERNS = [
    [(0, 0), (1, 2), (2, 3), (3, 2)],                                  # quarter notes
    [(i * 0.5, p) for i, p in enumerate([0, 1, 2, 3, 4, 3, 2, 1])],    # eighths
    [(i * 0.5, p) for i, p in enumerate([0, 2, 1, 3, 2, 4, 3, 1])],
]
MELODY = {8: [(0, 79), (2, 76)], 9: [(0, 76), (2, 72)], 10: [(0, 77), (2, 81)], 11: [(0, 79), (3, 74)]}


def make_music():
    rate = RATE_MUSIC
    bars = []
    for b in range(12):
        bass, pad, arp = CHORDS[b % 4]
        start = b * BAR
        notes = []
        # pad: slow swell, held through the bar
        voices = []
        for m in pad:
            voices += ["sine", "%.3f" % hz(m)]
        p = tmp()
        synth(p, rate, len(pad),
            "synth", BAR + 1.2, *voices, "remix", ",".join("%dv0.25" % (i + 1) for i in range(len(pad))),
            "tremolo", 0.25, 12, "fade", "q", 0.8, BAR + 1.2, 1.4, "gain", -17, "pad", "%.3f" % start, 0)
        notes.append(p)
        # bass on beats one and three
        for beat in (0, 2):
            notes.append(tone(hz(bass), 1.5, rate, ((1, 1.0), (2, 0.2)), attack=0.02, gain_db=-10,
                              offset=start + beat * BEAT))
        # arpeggio
        for beat, idx in PATTERNS[b // 4]:
            notes.append(tone(hz(arp[idx]), 1.1, rate, ((1, 1.0), (2, 0.18), (4, 0.04)), gain_db=-17,
                              offset=start + beat * BEAT))
        # a soft bell melody in the last pass
        for beat, m in MELODY.get(b, []):
            notes.append(tone(hz(m + 12), 1.8, rate, ((1, 1.0), (3, 0.08)), attack=0.01, gain_db=-21,
                              offset=start + beat * BEAT))
        bars.append(mix(notes, tmp()))
    length = 12 * BAR
    full = mix(bars, tmp())
    # room, then fold everything after the loop point back onto the start: a seamless loop
    wet = tmp()
    sox(full, wet, "lowpass", 4500, "pad", 0, TAIL + 2, "reverb", 40, 50, 70, 100, 10)
    body, tail = tmp(), tmp()
    sox(wet, body, "trim", 0, "%.4f" % length)
    sox(wet, tail, "trim", "%.4f" % length)
    looped = mix([body, tail], tmp())
    exact = tmp()
    sox(looped, exact, "trim", 0, "%.4f" % length)
    finish(exact, "music.wav", -3, rate)


# ---------------------------------------------------------------- voices

VOICES = [("voice_good.wav", "Good!"), ("voice_cool.wav", "Cool!"),
          ("voice_excellent.wav", "Excellent!"), ("voice_amazing.wav", "Amazing!")]


def make_voices():
    for name, text in VOICES:
        raw = tmp()
        subprocess.run(["espeak-ng", "-v", "en-us+f3", "-s", "150", "-p", "62", "-a", "100", "-w", raw, text],
                       check=True)
        clean = tmp()
        # trim the silence around the word, a little room, then normalise
        sox(raw, "-r", RATE_FX, "-c", 1, "-e", "floating-point", "-b", 32, clean,
            "gain", -6, "silence", 1, 0.01, "0.5%", "reverse", "silence", 1, 0.01, "0.5%", "reverse",
            "highpass", 120, "pad", 0.01, 0.05, "reverb", 20, 50, 40, 100, 0)
        faded = tmp()
        sox(clean, faded, "fade", "t", 0.005, "-0", 0.03)
        finish(faded, name, -1.5, RATE_FX)


STEPS = [make_drop, make_click, make_popup_open, make_line_clear, make_win, make_lose, make_music, make_voices]


def main():
    global TMP
    for tool in ("sox", "espeak-ng"):
        if shutil.which(tool) is None:
            print("make_sounds: %s is missing: install the Debian package %s" % (tool, tool), file=sys.stderr)
            sys.exit(1)
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    with tempfile.TemporaryDirectory() as d:
        TMP = d
        for step in STEPS:
            if only and step.__name__ not in only:
                continue
            step()
    print("sounds written to Assets/Sounds")


if __name__ == "__main__":
    main()
