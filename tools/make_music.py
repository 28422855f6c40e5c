#!/usr/bin/python3
"""Composes the two music loops of the game from the scores below and renders them into
src/Stakko/Assets/Sounds as stereo 44.1 kHz Ogg Vorbis:

  music_menu.ogg  C major, 96 beats a minute, 40 bars (100 s): intro 4, A 16, B 12, return 8
  music_play.ogg  A minor, 128 beats a minute, 52 bars (97.5 s): intro 4, A 16, B 16, return 16

Each score is written as MIDI, rendered with fluidsynth and the FluidR3 General MIDI sound font,
then finished with sox: the ring-out after the last bar is folded back onto the start, so the
file loops without a seam, and the whole is set to -16 LUFS integrated.

Usage: tools/make_music.py [menu] [play]     (no argument: both)
"""
import os
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from sound_kit import (OUT, RATE, Song, bass_root, chord, encode_ogg, line, loudness, midi,  # noqa: E402
                       render, require, sox, voicing)

TARGET_LUFS = -16.0
PEAK_CEILING = -2.0       # dBTP before encoding
TAIL_BEATS = 8            # ring-out rendered after the loop point, folded back onto the start

# General MIDI drum keys
KICK, STICK, SNARE, CLAP, HAT, PEDAL, OPEN, CRASH, RIDE, TAMB = 36, 37, 38, 39, 42, 44, 46, 49, 51, 54
TOM_LO, TOM_MID, TOM_HI = 45, 47, 50
SHAKER = 70


def bars(chords):
    return chords.split()


# ---------------------------------------------------------------- menu theme

MENU = {
    "bpm": 96,
    "sections": [
        ("intro", bars("Fmaj7 G6 Em7 Am7")),
        ("A", bars("C Am F G C Am Dm G  C Am F G F G C C")),
        ("B", bars("Am Em F C Dm Am Bb G F G Am G")),
        ("return", bars("C Am F G C Am F G")),
    ],
    "intro_melody": line("A5/1 C6/1 E6/2  D6/1 B5/1 G5/2  B5/1 G5/1 E5/2  C6/1 E6/1 A5/1 G5/1"),
    "a_melody": line(
        "E5/1 G5/1 C6/1.5 B5/.5  A5/1.5 G5/.5 E5/2  F5/1 A5/1 C6/1 A5/1  G5/3 r/1 "
        "E5/1 G5/1 C6/1.5 D6/.5  E6/1.5 D6/.5 C6/1 A5/1  F5/1 A5/1 D6/1 C6/1  B5/2 D6/1 B5/1 "
        "G5/1 E6/1.5 D6/.5 C6/1  C6/1 A5/1 E5/2  F5/.5 G5/.5 A5/1 C6/1 F6/1  E6/1 D6/2 r/1 "
        "C6/1 A5/1 F5/1 A5/1  B5/1 D6/1 G6/1.5 F6/.5  E6/4  C6/2 r/1 E5/1"),
    "b_melody": line(
        "A4/2 C5/1 E5/1  G5/2 E5/1 B4/1  C5/2 A4/1 F5/1  E5/3 r/1 "
        "F5/2 E5/1 D5/1  C5/2 E5/1 A5/1  D5/1 F5/1 Bb5/2  B5/2 D5/1 G5/1 "
        "A5/1.5 G5/.5 F5/1 C5/1  D5/1.5 E5/.5 F5/1 D5/1  E5/1.5 C5/.5 A4/2  B4/1 D5/1 G5/1 B5/1"),
    "return_melody": line(
        "E5/1 G5/1 C6/1.5 B5/.5  A5/1.5 G5/.5 E5/2  F5/1 A5/1 C6/1 A5/1  G5/3 r/1 "
        "E5/1 G5/1 C6/1.5 D6/.5  E6/1.5 D6/.5 C6/1 A5/1  F5/1 A5/1 C6/1 F6/1  D6/2 B5/1 G5/1"),
}

# channels of the menu theme
M_LEAD, M_VIBES, M_EP, M_BASS, M_PAD, M_STRINGS, M_ARP = 0, 1, 2, 3, 4, 5, 6


def compose_menu():
    s = Song(MENU["bpm"])
    s.program(M_LEAD, 73, volume=100, pan=72, reverb=60)          # flute
    s.program(M_VIBES, 11, volume=127, pan=52, reverb=70)          # vibraphone
    s.program(M_EP, 4, volume=72, pan=40, reverb=50)   # electric piano
    s.program(M_BASS, 33, volume=110, pan=64, reverb=10)          # fingered bass
    s.program(M_PAD, 89, volume=70, pan=64, reverb=80)  # warm pad
    s.program(M_STRINGS, 48, volume=92, pan=84, reverb=80)        # strings
    s.program(M_ARP, 46, volume=104, pan=96, reverb=60)            # harp
    s.program(9, 0, volume=122, pan=64, reverb=30)

    beat = 0.0
    for name, chords in MENU["sections"]:
        start = beat
        for i, c in enumerate(chords):
            b = start + 4 * i
            last_bar = name == "return" and i == len(chords) - 1
            root = bass_root(c, low=36)
            _, ints = chord(c)
            fifth = root + 7
            pads = voicing(c, low=55)
            # pad under everything but the intro's first two bars
            if not (name == "intro" and i < 2):
                for n in voicing(c, low=60):
                    s.note(M_PAD, b, n, 4, 52 if name == "intro" else 60)
            if name == "intro":
                s.note(M_BASS, b, root, 3.8, 72)
                for n in pads:
                    s.note(M_EP, b, n, 3.8, 58)
                # harp arpeggio up the chord
                arp = [n + 12 for n in pads] + [pads[0] + 24]
                for k in range(8):
                    s.note(M_ARP, b + 0.5 * k, arp[k % len(arp)], 0.9, 68 + 8 * (k % 2 == 0))
                drums_intro(s, b, i)
                continue
            # bass: root, a pushed fifth, root, a walk to the next bar
            vel = 92 if name != "B" else 96
            s.note(M_BASS, b, root, 1.4, vel)
            s.note(M_BASS, b + 1.5, fifth if fifth < 52 else fifth - 12, 0.45, vel - 14)
            s.note(M_BASS, b + 2, root, 0.9, vel - 6)
            s.note(M_BASS, b + 3, root + 12, 0.45, vel - 18)
            s.note(M_BASS, b + 3.5, root + (ints[2] if len(ints) > 2 else 7), 0.45, vel - 14)
            # electric piano comping: a held chord, two pushed stabs
            for t, d, v in ((0, 1.4, 70), (1.5, 0.9, 58), (2.5, 1.4, 64)):
                for n in pads:
                    s.note(M_EP, b + t, n, d, v)
            if name == "B":
                # harp in eighths through the B section
                arp = [n + 12 for n in pads] + [pads[0] + 24]
                for k in range(8):
                    s.note(M_ARP, b + 0.5 * k, arp[(k * 2) % len(arp)], 0.6, 66 + 10 * (k % 2 == 0))
            drums_menu(s, b, name, i, last_bar)
        beat = start + 4 * len(chords)
        if name == "intro":
            s.melody(M_VIBES, start, MENU["intro_melody"], 92)
        elif name == "A":
            s.melody(M_LEAD, start, MENU["a_melody"], 96)
            # the vibraphone doubles the second half, softer
            s.melody(M_VIBES, start + 32, MENU["a_melody"][_index_at(MENU["a_melody"], 32):], 82)
        elif name == "B":
            s.melody(M_STRINGS, start, MENU["b_melody"], 92, legato=1.0)
            s.melody(M_VIBES, start, MENU["b_melody"], 74, octave=1)
        else:
            s.melody(M_LEAD, start, MENU["return_melody"], 100)
            s.melody(M_STRINGS, start, MENU["return_melody"], 62, octave=-1, legato=1.0)
    s.end_beats = beat
    return s


def _index_at(notes, beats):
    t = 0.0
    for i, (_, d) in enumerate(notes):
        if t >= beats:
            return i
        t += d
    return len(notes)


def drums_intro(s, b, i):
    for k in range(8):
        s.note(9, b + 0.5 * k, HAT, 0.1, 44 + 14 * (k % 2 == 0))
    if i >= 2:
        s.note(9, b + 1, STICK, 0.1, 70)
        s.note(9, b + 3, STICK, 0.1, 74)
    if i == 3:
        for k, t in enumerate((3.0, 3.25, 3.5, 3.75)):
            s.note(9, b + t, SNARE, 0.1, 50 + 12 * k)


def drums_menu(s, b, name, i, last_bar):
    if i == 0:
        s.note(9, b, CRASH, 1, 96)
    s.note(9, b, KICK, 0.2, 104)
    s.note(9, b + 2.5, KICK, 0.2, 92)
    if name == "B":
        s.note(9, b + 1.5, KICK, 0.2, 80)
        for k in range(4):
            s.note(9, b + k, RIDE, 0.3, 72 + 10 * (k % 2 == 0))
        for k in range(8):
            s.note(9, b + 0.5 * k, SHAKER, 0.1, 50 + 10 * (k % 2))
    else:
        for k in range(8):
            s.note(9, b + 0.5 * k, HAT, 0.1, 60 + 18 * (k % 2 == 0))
        if i % 2 == 1:
            s.note(9, b + 1.5, TAMB, 0.1, 62)
            s.note(9, b + 3.5, TAMB, 0.1, 62)
    if last_bar:
        # a tom fill that leads back into the intro
        s.note(9, b + 1, SNARE, 0.2, 100)
        for k, (t, d) in enumerate(((2, TOM_HI), (2.25, TOM_HI), (2.5, TOM_MID), (2.75, TOM_MID),
                                    (3, TOM_LO), (3.25, TOM_LO), (3.5, SNARE), (3.75, SNARE))):
            s.note(9, b + t, d, 0.2, 78 + 4 * k)
        return
    s.note(9, b + 1, SNARE, 0.2, 96)
    s.note(9, b + 3, SNARE, 0.2, 100)
    if i % 8 == 7:
        s.note(9, b + 3.5, SNARE, 0.1, 70)
        s.note(9, b + 3.75, SNARE, 0.1, 80)


# ---------------------------------------------------------------- play theme

PLAY = {
    "bpm": 128,
    "sections": [
        ("intro", bars("Am F C G")),
        ("A", bars("Am F C G  Am F C G  Am F C G  F G Am Am")),
        ("B", bars("Dm Am Bb F  Dm Am E E  F G Em Am  Dm E Am E")),
        ("return", bars("Am F C G  Am F C G  Am F C G  F G Am Am")),
    ],
    "a_melody": line(
        "A5/.5 C6/.5 E6/1 D6/.5 C6/.5 B5/.5 C6/.5  A5/1.5 G5/.5 A5/1 C6/1 "
        "G5/.5 E5/.5 G5/1 C6/.5 B5/.5 C6/.5 D6/.5  B5/2 G5/1 r/1 "
        "A5/.5 C6/.5 E6/1 G6/.5 F6/.5 E6/.5 D6/.5  C6/1.5 A5/.5 F6/1 E6/1 "
        "E6/.5 D6/.5 C6/1 G5/1 C6/1  D6/2 B5/1 D6/1 "
        "A5/.5 C6/.5 E6/1 D6/.5 C6/.5 B5/.5 C6/.5  A5/1.5 G5/.5 A5/1 C6/1 "
        "G5/.5 E5/.5 G5/1 C6/.5 B5/.5 C6/.5 D6/.5  B5/2 G5/1 r/1 "
        "A5/.5 C6/.5 F6/1 E6/.5 D6/.5 C6/1  B5/.5 C6/.5 D6/1 G6/1 B5/1 "
        "A5/3 r/1  r/2 E5/.5 G5/.5 A5/.5 B5/.5"),
    "b_melody": line(
        "F5/1.5 E5/.5 D5/1 A5/1  C6/2 B5/1 A5/1  Bb5/1.5 A5/.5 F5/1 D5/1  C5/2 F5/1 A5/1 "
        "D6/1.5 C6/.5 A5/1 F5/1  E5/1 A5/1 C6/1 E6/1  G#5/2 B5/1 E6/1  D6/1 B5/1 G#5/2 "
        "A5/1 C6/1 F6/2  G6/1 F6/.5 E6/.5 D6/2  E6/1.5 B5/.5 G5/2  A5/1 C6/1 E6/2 "
        "F6/1.5 E6/.5 D6/1 A5/1  G#5/1.5 A5/.5 B5/1 E6/1  A6/2 E6/1 C6/1  B5/1 G#5/1 E5/1 B4/1"),
}

P_LEAD, P_BRASS, P_BASS, P_PAD, P_ARP, P_GTR, P_LEAD2 = 0, 1, 2, 3, 4, 5, 6


def compose_play():
    s = Song(PLAY["bpm"])
    s.program(P_LEAD, 80, volume=108, pan=70, reverb=45)   # square lead
    s.program(P_LEAD2, 81, volume=110, pan=50, reverb=45)  # saw lead, an octave down
    s.program(P_BRASS, 62, volume=100, pan=44, reverb=50)  # synth brass
    s.program(P_BASS, 38, volume=96, pan=64, reverb=5)     # synth bass
    s.program(P_PAD, 50, volume=82, pan=64, reverb=80)     # synth strings
    s.program(P_ARP, 8, volume=96, pan=92, reverb=55)      # celesta
    s.program(P_GTR, 27, volume=104, pan=30, reverb=40)    # clean guitar
    s.program(9, 0, volume=98, pan=64, reverb=25)

    beat = 0.0
    for name, chords in PLAY["sections"]:
        start = beat
        for i, c in enumerate(chords):
            b = start + 4 * i
            last_bar = name == "return" and i == len(chords) - 1
            root = bass_root(c, low=33)
            pads = voicing(c, low=57)
            for n in voicing(c, low=60):
                s.note(P_PAD, b, n, 4, 50 if name == "intro" else 62)
            # celesta in sixteenths, up and down the chord
            arp = pads + [n + 12 for n in pads]
            order = list(range(len(arp))) + list(range(len(arp) - 2, 0, -1))
            if name in ("intro", "B") or (name == "return" and i >= 8):
                for k in range(16):
                    s.note(P_ARP, b + 0.25 * k, arp[order[k % len(order)]] + 12, 0.22,
                           (58 if name == "intro" else 66) + 12 * (k % 4 == 0))
            if name == "intro":
                s.note(P_BASS, b, root, 1.9, 80)
                s.note(P_BASS, b + 2, root, 1.9, 74)
                drums_play_intro(s, b, i)
                continue
            # driving eighth-note bass with an octave lift
            for k in range(8):
                n = root + (12 if k in (3, 6) else 0)
                s.note(P_BASS, b + 0.5 * k, n, 0.42, 100 if k % 2 == 0 else 84)
            # guitar: muted off-beat chords
            for k in (1, 3, 5, 7):
                for n in pads:
                    s.note(P_GTR, b + 0.5 * k, n, 0.3, 64)
            if name == "B":
                # brass holds the harmony under the melody
                for t, d in ((0, 1.4), (1.5, 2.4)):
                    for n in pads:
                        s.note(P_BRASS, b + t, n - 12, d, 58)
            drums_play(s, b, name, i, last_bar)
        beat = start + 4 * len(chords)
        if name == "A":
            s.melody(P_LEAD, start, PLAY["a_melody"], 108, legato=0.9)
            s.melody(P_LEAD2, start + 32, PLAY["a_melody"][_index_at(PLAY["a_melody"], 32):], 70,
                     legato=0.9, octave=-1)
        elif name == "B":
            s.melody(P_BRASS, start, PLAY["b_melody"], 96, legato=0.95)
            s.melody(P_LEAD2, start, PLAY["b_melody"], 54, octave=-1)
        elif name == "return":
            s.melody(P_LEAD, start, PLAY["a_melody"], 116, legato=0.9)
            s.melody(P_LEAD2, start, PLAY["a_melody"], 72, legato=0.9, octave=-1)
            s.melody(P_BRASS, start + 32, PLAY["a_melody"][_index_at(PLAY["a_melody"], 32):], 60)
    s.end_beats = beat
    return s


def drums_play_intro(s, b, i):
    for k in range(16):
        s.note(9, b + 0.25 * k, HAT, 0.05, 40 + 20 * (k % 4 == 0) + 8 * (k % 2 == 0))
    if i >= 2:
        s.note(9, b, KICK, 0.2, 96)
        s.note(9, b + 2, KICK, 0.2, 90)
    if i == 3:
        for k in range(8):
            s.note(9, b + 2 + 0.25 * k, SNARE, 0.05, 50 + 8 * k)


def drums_play(s, b, name, i, last_bar):
    if i % 4 == 0:
        s.note(9, b, CRASH, 1, 104 if i % 8 == 0 else 84)
    for t in (0, 1.5, 2, 2.75) if name != "B" else (0, 1, 2, 3):
        s.note(9, b + t, KICK, 0.2, 108 if t in (0, 2) else 94)
    for k in range(16):
        s.note(9, b + 0.25 * k, HAT, 0.05, 52 + 26 * (k % 4 == 0) + 12 * (k % 4 == 2))
    if name == "return":
        s.note(9, b + 1.5, OPEN, 0.2, 66)
        s.note(9, b + 3.5, OPEN, 0.2, 70)
    if name == "B":
        s.note(9, b + 1, TAMB, 0.1, 66)
        s.note(9, b + 3, TAMB, 0.1, 66)
    if last_bar or i % 8 == 7:
        s.note(9, b + 1, SNARE, 0.2, 104)
        fill = ((2, SNARE), (2.25, SNARE), (2.5, TOM_HI), (2.75, TOM_HI),
                (3, TOM_MID), (3.25, TOM_MID), (3.5, TOM_LO), (3.75, TOM_LO))
        for k, (t, d) in enumerate(fill):
            s.note(9, b + t, d, 0.2, 80 + 5 * k)
        return
    s.note(9, b + 1, SNARE, 0.2, 106)
    s.note(9, b + 1, CLAP, 0.2, 70)
    s.note(9, b + 3, SNARE, 0.2, 110)
    s.note(9, b + 3, CLAP, 0.2, 74)


# ---------------------------------------------------------------- render

THEMES = {"menu": ("music_menu.ogg", compose_menu), "play": ("music_play.ogg", compose_play)}


def make(name, tmp):
    out_name, compose = THEMES[name]
    song = compose()
    loop_beats = song.end_beats
    loop_seconds = loop_beats * 60.0 / song.bpm
    samples = int(round(loop_seconds * RATE))
    mid = os.path.join(tmp, name + ".mid")
    song.write(mid, TAIL_BEATS)
    raw = os.path.join(tmp, name + "_raw.wav")
    render(mid, raw)
    # fold everything after the loop point back onto the start: the loop joins without a seam
    body, tail = os.path.join(tmp, name + "_body.wav"), os.path.join(tmp, name + "_tail.wav")
    sox(raw, body, "trim", "0", "%ds" % samples)
    sox(raw, tail, "trim", "%ds" % samples)
    looped = os.path.join(tmp, name + "_loop.wav")
    sox("-m", "-v", 1, body, "-v", 1, tail, looped, "trim", "0", "%ds" % samples)
    # set the integrated loudness, held back where the true peak would come too near -1 dBTP
    # (the encoder adds a few tenths of a dB to the peaks), then 16-bit for the encoder
    lufs, peak = loudness(looped)
    gain = min(TARGET_LUFS - lufs, PEAK_CEILING - peak)
    final = os.path.join(tmp, name + ".wav")
    sox(looped, "-b", 16, final, "gain", "%.2f" % gain)
    encode_ogg(final, os.path.join(OUT, out_name))
    print("%s: %.1f s, %d bars, %.1f LUFS and %.1f dBTP before a gain of %.2f dB"
          % (out_name, loop_seconds, loop_beats // 4, lufs, peak, gain))


def main():
    require("sox", "fluidsynth", "oggenc", "ffmpeg")
    names = sys.argv[1:] or list(THEMES)
    with tempfile.TemporaryDirectory() as tmp:
        for n in names:
            if n not in THEMES:
                print("make_music: unknown theme '%s' (menu, play)" % n, file=sys.stderr)
                sys.exit(2)
            make(n, tmp)


if __name__ == "__main__":
    main()
