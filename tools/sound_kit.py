"""Shared pieces of the sound scripts: a small Standard MIDI File writer, note names, rendering
with fluidsynth and a General MIDI sound font, sox helpers and loudness measurement with ffmpeg.

Every step is repeatable: fluidsynth renders to 32-bit float (no dither), sox runs with -R, and
oggenc is given a fixed stream serial, so the same package versions give the same bytes.
"""
import json
import os
import re
import shutil
import struct
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Stakko", "Assets", "Sounds")
SOUND_FONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
RATE = 44100
PPQ = 480

TOOLS = {"sox": "sox", "fluidsynth": "fluidsynth", "oggenc": "vorbis-tools", "ffmpeg": "ffmpeg",
         "festival": "festival festvox-us-slt-hts"}


def require(*names):
    missing = [n for n in names if shutil.which(n) is None]
    if not os.path.isfile(SOUND_FONT):
        missing.append("FluidR3_GM.sf2")
    if missing:
        pkgs = sorted({TOOLS.get(n, "fluid-soundfont-gm") for n in missing})
        print("sound tools missing: %s (Debian packages: %s)" % (", ".join(missing), " ".join(pkgs)),
              file=sys.stderr)
        sys.exit(1)


def sox(*args):
    subprocess.run(["sox", "-R", "-V1"] + [str(a) for a in args], check=True)


# ---------------------------------------------------------------- notes

_NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def midi(name):
    """'C4' is 60; sharps with '#', flats with 'b'."""
    m = re.fullmatch(r"([A-G])([#b]?)(-?\d)", name)
    if not m:
        raise ValueError("bad note name " + name)
    pc = _NAMES[m.group(1)] + {"#": 1, "b": -1, "": 0}[m.group(2)]
    return 12 * (int(m.group(3)) + 1) + pc


def line(text):
    """'E5/1 G5/.5 r/2' -> [(midi or None, beats)]."""
    out = []
    for tok in text.split():
        n, d = tok.split("/")
        out.append((None if n == "r" else midi(n), float(d)))
    return out


_QUALITY = {"": (0, 4, 7), "m": (0, 3, 7), "7": (0, 4, 7, 10), "maj7": (0, 4, 7, 11), "m7": (0, 3, 7, 10),
            "6": (0, 4, 7, 9), "sus4": (0, 5, 7), "sus2": (0, 2, 7), "add9": (0, 4, 7, 14), "madd9": (0, 3, 7, 14)}


def chord(symbol):
    """'Am7' -> (root pitch class, intervals)."""
    m = re.fullmatch(r"([A-G][#b]?)(.*)", symbol)
    root = midi(m.group(1) + "0") % 12
    return root, _QUALITY[m.group(2)]


def voicing(symbol, low=55):
    """Chord tones each placed at the lowest pitch at or above low."""
    root, ints = chord(symbol)
    notes = []
    for i in ints:
        pc = (root + i) % 12
        n = low + ((pc - low) % 12)
        if i >= 12:
            n += 12
        notes.append(n)
    return sorted(notes)


def bass_root(symbol, low=33):
    root, _ = chord(symbol)
    return low + ((root - low) % 12)


# ---------------------------------------------------------------- MIDI

class Song:
    """Notes on channels, in beats; written as a type-1 MIDI file with one track per channel."""

    def __init__(self, bpm):
        self.bpm = bpm
        self.events = {}          # channel -> [(tick, order, bytes)]
        self.end_beats = 0.0

    def _add(self, ch, beat, order, data):
        self.events.setdefault(ch, []).append((int(round(beat * PPQ)), order, bytes(data)))

    def program(self, ch, prog, volume=100, pan=64, reverb=40, beat=0.0):
        self._add(ch, beat, 0, [0xB0 | ch, 7, volume])
        self._add(ch, beat, 0, [0xB0 | ch, 10, pan])
        self._add(ch, beat, 0, [0xB0 | ch, 91, reverb])
        self._add(ch, beat, 0, [0xB0 | ch, 93, 0])
        if ch != 9:
            self._add(ch, beat, 0, [0xC0 | ch, prog])

    def cc(self, ch, beat, number, value):
        self._add(ch, beat, 1, [0xB0 | ch, number, value])

    def note(self, ch, beat, pitch, beats, vel):
        vel = max(1, min(127, int(round(vel))))
        # note-offs sort before note-ons at the same tick, so a repeated pitch restarts cleanly
        self._add(ch, beat, 2, [0x90 | ch, pitch, vel])
        self._add(ch, beat + beats, 1, [0x80 | ch, pitch, 0])

    def melody(self, ch, beat, notes, vel, legato=0.95, octave=0):
        for pitch, d in notes:
            if pitch is not None:
                self.note(ch, beat, pitch + 12 * octave, d * legato, vel)
            beat += d
        return beat

    def write(self, path, tail_beats):
        def vlq(v):
            out = [v & 0x7F]
            v >>= 7
            while v:
                out.insert(0, 0x80 | (v & 0x7F))
                v >>= 7
            return bytes(out)

        end_tick = int(round((self.end_beats + tail_beats) * PPQ))
        tracks = []
        tempo = int(round(60_000_000 / self.bpm))
        meta = b"\x00\xff\x51\x03" + tempo.to_bytes(3, "big") + b"\x00\xff\x58\x04\x04\x02\x18\x08"
        meta += vlq(end_tick) + b"\xff\x2f\x00"
        tracks.append(meta)
        for ch in sorted(self.events):
            data = b""
            last = 0
            for tick, _, ev in sorted(self.events[ch], key=lambda e: (e[0], e[1])):
                data += vlq(tick - last) + ev
                last = tick
            # every track ends together, after the ring-out
            data += vlq(max(0, end_tick - last)) + b"\xff\x2f\x00"
            tracks.append(data)
        with open(path, "wb") as f:
            f.write(b"MThd" + struct.pack(">IHHH", 6, 1, len(tracks), PPQ))
            for t in tracks:
                f.write(b"MTrk" + struct.pack(">I", len(t)) + t)


def render(mid, wav, gain=0.6):
    """MIDI -> stereo 44.1 kHz 32-bit float WAV through fluidsynth with its reverb.

    Its chorus stays off: it feeds the two sides in opposite phase (a chorused channel measured a
    left-right correlation of -0.8), which hollows the mix and cancels on a mono speaker.
    """
    subprocess.run(["fluidsynth", "-q", "-n", "-i", "-R", "1", "-C", "0", "-g", str(gain), "-r", str(RATE),
                    "-O", "float", "-T", "wav", "-F", wav,
                    "-o", "synth.reverb.room-size=0.6", "-o", "synth.reverb.width=0.9",
                    "-o", "synth.reverb.damp=0.35", "-o", "synth.reverb.level=0.6",
                    SOUND_FONT, mid], check=True, stdout=subprocess.DEVNULL)


# ---------------------------------------------------------------- loudness

def loudness(path):
    """(integrated LUFS, true peak dBTP) as ffmpeg's loudnorm filter measures them."""
    r = subprocess.run(["ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af",
                        "loudnorm=print_format=json", "-f", "null", "-"],
                       capture_output=True, text=True, check=True)
    js = r.stderr[r.stderr.rindex("{"):r.stderr.rindex("}") + 1]
    d = json.loads(js)
    return float(d["input_i"]), float(d["input_tp"])


def encode_ogg(wav, ogg, quality=4):
    subprocess.run(["oggenc", "-Q", "-q", str(quality), "--serial", "26", "-o", ogg, wav], check=True)
