"""Loudness and peak figures of float sample streams, shared by the clip level table and the mix recorder."""
import math
import subprocess
from array import array

RATE = 48000
BLOCK = RATE // 20  # 50 ms


def decode(path, channels=1):
    """The file's samples as 32-bit floats at RATE, through sox (which reads WAV and OGG alike)."""
    raw = subprocess.run(["sox", path, "-t", "f32", "-e", "floating-point", "-c", str(channels), "-r", str(RATE), "-"],
                         check=True, capture_output=True).stdout
    a = array("f")
    a.frombytes(raw[: len(raw) - len(raw) % 4])
    return a


def db(x):
    return 20 * math.log10(x) if x > 1e-9 else -180.0


def block_powers(samples):
    """Mean square of each 50 ms block."""
    out = []
    for i in range(0, len(samples) - BLOCK + 1, BLOCK):
        s = 0.0
        for v in samples[i:i + BLOCK]:
            s += v * v
        out.append(s / BLOCK)
    return out


def gated_loudness(samples):
    """RMS in dBFS of the blocks that sound: blocks under -50 dBFS, and then those more than 15 dB under
    the mean of the rest, are left out, so pauses in speech or a fade do not make a clip seem quiet."""
    powers = [p for p in block_powers(samples) if p > 1e-5]
    if not powers:
        return -180.0
    mean = sum(powers) / len(powers)
    kept = [p for p in powers if p > mean * 10 ** (-15 / 10)] or powers
    return 10 * math.log10(sum(kept) / len(kept))
