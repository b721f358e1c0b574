using System.Globalization;
using static CountAlong.AssetGen.Audio;

namespace CountAlong.AssetGen;

/// <summary>
/// The two background loops: soft pad chords, a plucked bass and a kalimba tune on a pentatonic scale.
/// Every note is written round the buffer, so whatever rings past the end sounds again at the start and
/// the loop has no seam.
/// </summary>
internal static class Music
{
    private sealed record Piece(string Path, int SamplesPerBeat, int Key, int[][] Chords, double MelodyDensity,
        double MelodyGain, bool Shaker, ulong Seed);

    // A soft plucked tone: few, low partials, so the tune stays gentle.
    private static readonly (double, double)[] Kalimba = [(1, 1), (2, 0.12), (3.93, 0.06)];

    // Chords as semitone offsets from the key, one per bar (I, vi, IV, V, I, iii, IV, V).
    private static readonly int[][] Progression =
    [
        [0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14], [0, 4, 7], [4, 7, 11], [5, 9, 12], [7, 11, 14],
    ];

    public static void Make(Output o)
    {
        // 13500 samples a beat is 98 beats a minute; 16 bars of 4 beats make 39.2 s.
        Render(o, new Piece("sounds/music/menu", 13500, 60, Progression, 0.75, 0.32, true, 101));
        // 15750 samples a beat is 84 beats a minute; 16 bars make 45.7 s, calmer and sparser under the narration.
        Render(o, new Piece("sounds/music/games", 15750, 65, Progression, 0.5, 0.22, false, 202));
    }

    private static void Render(Output o, Piece p)
    {
        const int bars = 16, beatsPerBar = 4;
        var x = new float[bars * beatsPerBar * p.SamplesPerBeat];
        double beat = p.SamplesPerBeat / (double)Rate;
        var rng = new Rng(p.Seed);
        int[] scale = [0, 2, 4, 7, 9]; // major pentatonic
        int melodyNote = 2; // index into the scale across octaves

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = p.Chords[bar % p.Chords.Length];
            double t0 = bar * beatsPerBar * beat;

            // Pad: the chord held over the bar, slow attack and release overlapping the next bar.
            foreach (int off in chord)
                Tone(x, t0, beatsPerBar * beat + 0.6, Note(p.Key + off), Note(p.Key + off), 0.07, 0.5, 0,
                    Soft, wrap: true, release: 0.9);

            // Bass: the root on beats 1 and 3.
            for (int b = 0; b < beatsPerBar; b += 2)
                Tone(x, t0 + b * beat, beat * 1.6, Note(p.Key - 24 + chord[0] % 12), Note(p.Key - 24 + chord[0] % 12),
                    0.22, 0.01, 0.45, Soft, wrap: true, release: 0.2);

            // Kalimba tune in eighth notes: a seeded walk on the scale, chord tones on the strong beats;
            // the second half of the piece answers the first with a new walk.
            for (int e = 0; e < beatsPerBar * 2; e++)
            {
                bool strong = e % 2 == 0;
                if (rng.NextDouble() > (strong ? p.MelodyDensity + 0.2 : p.MelodyDensity * 0.6)) continue;
                melodyNote = Math.Clamp(melodyNote + rng.Int(-2, 3), 0, 9);
                int midi = p.Key + 12 + 12 * (melodyNote / 5) + scale[melodyNote % 5];
                if (strong)
                {
                    // Snap to the nearest chord tone so the tune sits on the harmony.
                    int best = midi, dist = 99;
                    foreach (int off in chord)
                        for (int oct = -12; oct <= 24; oct += 12)
                        {
                            int cand = p.Key + off + oct;
                            if (Math.Abs(cand - midi) < dist) { dist = Math.Abs(cand - midi); best = cand; }
                        }
                    midi = best;
                }
                Tone(x, t0 + e * beat / 2, beat * 1.5, Note(midi), Note(midi), p.MelodyGain * (strong ? 1 : 0.8),
                    0.008, 0.35, Kalimba, wrap: true, release: 0.15, brightDecay: true);
            }

            if (p.Shaker)
                for (int e = 1; e < beatsPerBar * 2; e += 2)
                    Noise(x, rng, t0 + e * beat / 2, 0.06, 0.02, 5000, 9000, 5000, 9000, 0.01, 0.02, wrap: true);
        }

        CircularEcho(x, (int)(p.SamplesPerBeat * 0.75), 0.35, 0.25);
        LowPass(x, 6000, circular: true);
        Normalize(x, -3);

        // Vorbis at a fixed serial number: the same input then gives the same bytes.
        string tmp = Path.Combine(Path.GetTempPath(), "countalong-music-" + Path.GetFileName(p.Path) + ".wav");
        string ogg = tmp + ".ogg";
        File.WriteAllBytes(tmp, EncodeWav(x));
        Tools.Run("oggenc", ["-Q", "-q", "2", "--serial", (4242 + (int)p.Seed).ToString(CultureInfo.InvariantCulture),
            "-o", ogg, tmp]);
        o.Bytes(p.Path + ".ogg", File.ReadAllBytes(ogg));
        File.Delete(tmp);
        File.Delete(ogg);
    }
}
