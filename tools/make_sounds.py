#!/usr/bin/python3
"""Makes the game's effects and praise voices into src/Stakko/Assets/Sounds as 16-bit PCM WAV at
44.1 kHz, each with its true peak set to a stated level (never above -1 dBTP).

- Musical effects (line clear, win, lose) are short scores rendered with fluidsynth and the FluidR3
  General MIDI sound font: win is a phrase in C major (the menu theme's key), lose one in A minor
  (the play theme's key).
- Drop, click and pop-up are synthesised with sox.
- The praise voices are spoken by festival's HTS voice cmu_us_slt_arctic_hts (a statistical voice
  trained on recorded speech, not formant synthesis), raised in pitch, doubled, given a little room,
  and followed by a short glockenspiel chime that climbs with the praise.

Every step is repeatable (see sound_kit.py), so reruns give the same bytes.
Usage: tools/make_sounds.py [make_drop make_click ...]     (no argument: all)
"""
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from sound_kit import OUT, RATE, Song, loudness, midi, render, require, sox  # noqa: E402

TMP = None
_counter = [0]


def tmp(ext="wav"):
    _counter[0] += 1
    return os.path.join(TMP, "t%04d.%s" % (_counter[0], ext))


def finish(src, name, peak_dbtp, channels=1):
    """Set the true peak to peak_dbtp and write 16-bit PCM at 44.1 kHz."""
    _, tp = loudness(src)
    sox(src, "-r", RATE, "-c", channels, "-e", "signed-integer", "-b", 16, os.path.join(OUT, name),
        "gain", "%.2f" % (peak_dbtp - tp))


def synth(out, length, *effects, channels=1):
    sox("-r", RATE, "-c", channels, "-n", "-e", "floating-point", "-b", 32, out, "synth", length, *effects)
    return out


def rendered(song, seconds):
    """A short score rendered, cut to its length with a short fade at the end."""
    mid, raw, out = tmp("mid"), tmp(), tmp()
    song.write(mid, 0)
    render(mid, raw)
    sox(raw, out, "pad", 0, seconds, "trim", 0, seconds, "fade", "t", 0, seconds, min(0.25, seconds / 4))
    return out


# ---------------------------------------------------------------- effects

def make_drop():
    # heard at every fall step: a soft, short knock, low and dull so it never tires
    body = synth(tmp(), 0.07, "sine", "180:90", "fade", "l", 0.002, 0.07, 0.06)
    knock = tmp()
    s = Song(120)
    s.program(0, 115, volume=100, reverb=0)  # woodblock
    s.note(0, 0, midi("C5"), 0.1, 70)
    s.end_beats = 0.25
    wood = rendered(s, 0.09)
    sox(wood, "-c", 1, knock, "lowpass", 2400, "gain", -4)
    mixed = tmp()
    sox("-m", body, knock, mixed, "trim", 0, 0.09, "fade", "t", 0, 0.09, 0.06)
    finish(mixed, "drop.wav", -12)


def make_click():
    # crisp: a bright tick with a hint of body, over in 40 ms
    tick = synth(tmp(), 0.04, "sine", "2400:1600", "fade", "l", 0.0005, 0.04, 0.036)
    noise = synth(tmp(), 0.012, "noise", "highpass", 3000, "fade", "l", 0, 0.012, 0.012, "gain", -10,
                  "pad", 0, 0.028)
    body = synth(tmp(), 0.04, "sine", "600:400", "fade", "l", 0.001, 0.04, 0.035, "gain", -8)
    out = tmp()
    sox("-m", tick, noise, body, out)
    finish(out, "click.wav", -3)


def make_popup_open():
    body = synth(tmp(), 0.2, "sine", "420:980", "sine", "840:1960", channels=2)
    out = tmp()
    sox(body, out, "remix", "1v0.85,2v0.15", "fade", "q", 0.02, 0.2, 0.12)
    finish(out, "popup_open.wav", -6)


def make_line_clear():
    # bright and quick: a glockenspiel run up the C major chord over a celesta shimmer and a splash
    s = Song(150)
    s.program(0, 9, volume=110, pan=54, reverb=50)     # glockenspiel
    s.program(1, 8, volume=100, pan=78, reverb=60)     # celesta
    s.program(9, 0, volume=90, reverb=40)
    for k, n in enumerate(("C6", "E6", "G6", "C7")):
        s.note(0, 0.25 * k, midi(n), 0.6, 96 + 8 * k)
    for n in ("E6", "G6", "C7"):
        s.note(1, 0.75, midi(n), 0.8, 80)
    s.note(9, 0.0, 55, 0.5, 70)      # splash cymbal
    s.end_beats = 2
    finish(rendered(s, 0.7), "line_clear.wav", -1.5, channels=2)


def make_win():
    # a new best: a brass fanfare in C major, the chord ringing out over a cymbal
    s = Song(132)
    s.program(0, 61, volume=110, pan=58, reverb=60)    # brass section
    s.program(1, 9, volume=96, pan=80, reverb=60)      # glockenspiel
    s.program(2, 48, volume=90, pan=40, reverb=70)     # strings
    s.program(9, 0, volume=100, reverb=50)
    for t, n, d in ((0, "G4", 0.3), (1 / 3, "C5", 0.3), (2 / 3, "E5", 0.3), (1, "G5", 2.2)):
        s.note(0, t, midi(n), d, 104)
        s.note(1, t, midi(n) + 12, d, 84)
    for n in ("C4", "E4", "G4", "C5", "E5"):
        s.note(2, 1, midi(n), 2.2, 86)
        s.note(0, 1, midi(n), 2.2, 84)
    s.note(9, 1, 49, 1, 92)       # crash
    s.note(9, 1, 36, 0.2, 100)    # kick
    s.end_beats = 4
    finish(rendered(s, 1.8), "win.wav", -1.5, channels=2)


def make_lose():
    # game over: a soft falling phrase in A minor, ending on the open chord
    s = Song(100)
    s.program(0, 71, volume=100, pan=60, reverb=70)    # clarinet
    s.program(1, 48, volume=84, pan=44, reverb=80)     # strings
    s.program(2, 32, volume=96, reverb=20)             # acoustic bass
    for t, n, d in ((0, "E5", 0.45), (0.5, "D5", 0.45), (1, "C5", 0.45), (1.5, "B4", 0.45), (2, "A4", 1.6)):
        s.note(0, t, midi(n), d, 88)
    for n in ("E4", "A4", "C5"):
        s.note(1, 2, midi(n), 1.6, 70)
    s.note(1, 0, midi("F4"), 1.9, 56)
    s.note(1, 0, midi("A4"), 1.9, 56)
    s.note(2, 0, midi("F2"), 1.9, 80)
    s.note(2, 2, midi("A2"), 1.6, 84)
    s.end_beats = 4
    finish(rendered(s, 2.1), "lose.wav", -1.5, channels=2)


# ---------------------------------------------------------------- voices

# (file, word, notes of the chime that follows it, climbing with the praise)
VOICES = [("voice_good.wav", "Good!", ("C6", "E6", "G6")),
          ("voice_cool.wav", "Cool!", ("C6", "E6", "G6", "C7")),
          ("voice_excellent.wav", "Excellent!", ("E6", "G6", "C7", "E7")),
          ("voice_amazing.wav", "Amazing!", ("G6", "C7", "E7", "G7"))]


def speak(text, out):
    scm = tmp("scm")
    with open(scm, "w") as f:
        # a touch slower than the voice's own pace: the speed-up below takes it back
        f.write('(voice_cmu_us_slt_arctic_hts)\n'
                '(set! hts_engine_params (append hts_engine_params (quote (("-r" 0.95)))))\n'
                '(utt.save.wave (utt.synth (Utterance Text "%s")) "%s")\n' % (text, out))
    subprocess.run(["festival", "--batch", scm], check=True, stdout=subprocess.DEVNULL)


def length(path):
    return float(subprocess.run(["soxi", "-D", path], capture_output=True, text=True, check=True).stdout)


def sting(notes, seconds):
    s = Song(240)
    # glockenspiel only: it rings above the voice's formants, so the word stays clear
    s.program(0, 9, volume=100, pan=64, reverb=60)
    for k, n in enumerate(notes):
        s.note(0, 0.25 * k, midi(n), 1.2, 80 + 8 * k)
    s.end_beats = 4
    return rendered(s, seconds)


def make_voices():
    for name, text, notes in VOICES:
        raw = tmp()
        speak(text, raw)
        word = tmp()
        # trim the silence around the word; raise it by resampling (no time-stretch artefacts),
        # a little presence, less sibilance, then even out the syllables
        sox(raw, "-e", "floating-point", "-b", 32, word,
            "silence", 1, 0.01, "0.3%", "reverse", "silence", 1, 0.01, "0.3%", "reverse",
            "highpass", 90, "speed", "120c", "rate", RATE, "equalizer", 3000, "1q", 3,
            "equalizer", 9000, "1q", -9, "compand", "0.005,0.1", "6:-40,-30,-20,-14,-6", "-3", "-12", 0.005)
        # doubling: a second take 10 cents up and 12 ms late, weighted to the other side
        double = tmp()
        sox(word, double, "speed", "10c", "rate", RATE, "pad", 0.012, 0, "gain", -4)
        stereo = tmp()
        sox("-M", word, double, stereo, "remix", "1v0.85,2v0.4", "1v0.4,2v0.85")
        wet = tmp()
        sox(stereo, wet, "pad", 0.01, 0.2, "reverb", 15, 50, 55, 100, 4)
        # the chime rings out as the word ends, so it never masks the word itself
        start = length(word)
        ring = 0.45
        total = max(length(wet), start + ring)
        after = tmp()
        sox(sting(notes, ring), after, "gain", -8, "pad", "%.3f" % start, 0)
        mixed = tmp()
        sox("-m", "-v", 1, wet, "-v", 1, after, mixed, "pad", 0, "%.3f" % total, "trim", 0, "%.3f" % total,
            "fade", "t", 0.003, "-0", 0.08)
        finish(mixed, name, -1.5, channels=2)


STEPS = [make_drop, make_click, make_popup_open, make_line_clear, make_win, make_lose, make_voices]


def main():
    global TMP
    require("sox", "fluidsynth", "ffmpeg", "festival")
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
