namespace CountAlong.AssetGen;

/// <summary>Mono 22050 Hz buffers, 16-bit WAV writing and the small synthesis kit of the effects and music.</summary>
internal static class Audio
{
    public const int Rate = 22050;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>A canonical 44-byte-header PCM WAV: no metadata chunks, so reruns give identical bytes.</summary>
    public static byte[] EncodeWav(float[] x)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = x.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var v in x) w.Write((short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public static float[] FromRaw16(byte[] raw)
    {
        var x = new float[raw.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = (short)(raw[2 * i] | raw[2 * i + 1] << 8) / 32768f;
        return x;
    }

    public static float Peak(float[] x) => x.Length == 0 ? 0 : x.Max(Math.Abs);

    /// <summary>Scales to the given peak in dBFS.</summary>
    public static void Normalize(float[] x, double peakDb)
    {
        float p = Peak(x);
        if (p <= 0) return;
        float g = (float)(Math.Pow(10, peakDb / 20) / p);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Raised-cosine fades at both ends, so a clip starts and stops at zero without a click.</summary>
    public static void Fades(float[] x, double inMs, double outMs)
    {
        int a = Math.Min(x.Length, (int)(inMs / 1000 * Rate)), b = Math.Min(x.Length, (int)(outMs / 1000 * Rate));
        for (int i = 0; i < a; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    /// <summary>A finished short clip: normalised and faded.</summary>
    public static byte[] Clip(float[] x, double peakDb = -3, double inMs = 3, double outMs = 25)
    {
        Normalize(x, peakDb);
        Fades(x, inMs, outMs);
        return EncodeWav(x);
    }

    // ---------- synthesis ----------

    /// <summary>Adds into x at index i; with wrap the index runs round the buffer (seamless loops).</summary>
    private static void Add(float[] x, long i, float v, bool wrap)
    {
        if (wrap) x[(int)(((i % x.Length) + x.Length) % x.Length)] += v;
        else if (i >= 0 && i < x.Length) x[i] += v;
    }

    /// <summary>
    /// A tone with a pitch glide, an attack and an exponential decay. Partials are (ratio, gain) pairs;
    /// each partial decays faster by its ratio when <paramref name="brightDecay"/> is set, as in struck bars.
    /// </summary>
    public static void Tone(float[] x, double start, double dur, double f0, double f1, double amp,
        double attack = 0.005, double decay = 0.0, (double Ratio, double Gain)[]? partials = null,
        bool wrap = false, double release = 0.02, bool brightDecay = false, double vibratoHz = 0, double vibratoDepth = 0)
    {
        partials ??= [(1, 1)];
        long s0 = (long)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        var phase = new double[partials.Length];
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / Rate;
            double f = f0 + (f1 - f0) * (k / (double)n);
            if (vibratoHz > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            double env = t < attack ? t / attack : 1;
            if (t > dur - release) env *= Math.Max(0, (dur - t) / release);
            double v = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                phase[p] += 2 * Math.PI * f * partials[p].Ratio / Rate;
                double d = decay > 0 ? Math.Exp(-t / decay * (brightDecay ? partials[p].Ratio : 1)) : 1;
                v += Math.Sin(phase[p]) * partials[p].Gain * d;
            }
            Add(x, s0 + k, (float)(v * env * amp), wrap);
        }
    }

    public static readonly (double, double)[] Bell = [(1, 1), (2.76, 0.45), (5.4, 0.25), (8.93, 0.12)];
    public static readonly (double, double)[] Marimba = [(1, 1), (3.93, 0.22), (9.2, 0.05)];
    public static readonly (double, double)[] Soft = [(1, 1), (2, 0.25), (3, 0.08)];
    public static readonly (double, double)[] Square = [(1, 1), (3, 0.33), (5, 0.2), (7, 0.14)];

    /// <summary>Filtered noise with an envelope; the band moves from (lo0, hi0) to (lo1, hi1) Hz.</summary>
    public static void Noise(float[] x, Rng rng, double start, double dur, double amp,
        double lo0, double hi0, double lo1, double hi1, double attack = 0.005, double decay = 0, bool wrap = false,
        double release = 0.02)
    {
        long s0 = (long)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        double lpA = 0, lpB = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / Rate, u = k / (double)n;
            double lo = lo0 + (lo1 - lo0) * u, hi = hi0 + (hi1 - hi0) * u;
            double w = rng.NextDouble() * 2 - 1;
            // Band: difference of two one-pole low-passes.
            double aHi = 1 - Math.Exp(-2 * Math.PI * hi / Rate), aLo = 1 - Math.Exp(-2 * Math.PI * lo / Rate);
            lpA += aHi * (w - lpA);
            lpB += aLo * (w - lpB);
            double env = t < attack ? t / attack : 1;
            if (decay > 0) env *= Math.Exp(-t / decay);
            if (t > dur - release) env *= Math.Max(0, (dur - t) / release);
            Add(x, s0 + k, (float)((lpA - lpB) * env * amp), wrap);
        }
    }

    /// <summary>Adds another buffer at a time offset with a gain.</summary>
    public static void Mix(float[] x, float[] y, double at, double gain)
    {
        int o = (int)Math.Round(at * Rate);
        for (int i = 0; i < y.Length && o + i < x.Length; i++)
            if (o + i >= 0) x[o + i] += (float)(y[i] * gain);
    }

    /// <summary>A feedback echo that runs round the buffer, for loops whose tail must come back at the start.</summary>
    public static void CircularEcho(float[] x, int delay, double feedback, double wet)
    {
        var y = new float[x.Length];
        for (int pass = 0; pass < 6; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                int j = ((i - delay) % x.Length + x.Length) % x.Length;
                y[i] = (float)(x[j] + feedback * y[j]);
            }
        for (int i = 0; i < x.Length; i++) x[i] += (float)(wet * y[i]);
    }

    /// <summary>Gentle one-pole low-pass, run twice round a loop so its state matches at the seam.</summary>
    public static void LowPass(float[] x, double hz, bool circular)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * hz / Rate), s = 0;
        if (circular) for (int i = 0; i < x.Length; i++) s += a * (x[i] - s);
        for (int i = 0; i < x.Length; i++) { s += a * (x[i] - s); x[i] = (float)s; }
    }

    public static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
