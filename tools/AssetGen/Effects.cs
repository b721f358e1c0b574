using System.Globalization;
using static CountAlong.AssetGen.Audio;

namespace CountAlong.AssetGen;

/// <summary>The sound effects, synthesized here (the cheer also uses espeak-ng's English voices).</summary>
internal static class Effects
{
    public static void Make(Output o, bool withCheer)
    {
        var rng = new Rng(77);

        // Coin counter: two quick square-ish notes, B5 then E6, short enough to repeat every 0.8 s.
        var coin = Buffer(0.32);
        Tone(coin, 0, 0.07, Note(83), Note(83), 0.5, 0.002, 0.05, Square, release: 0.005);
        Tone(coin, 0.065, 0.25, Note(88), Note(88), 0.5, 0.002, 0.09, Square);
        o.Bytes("sounds/Effects/CounterCoin.wav", Clip(coin, -4));

        // Level-up jingle: a rising C major arpeggio on marimba, ending on a bright chord.
        var jingle = Buffer(1.4);
        int[] arp = [72, 76, 79, 84];
        for (int i = 0; i < arp.Length; i++)
            Tone(jingle, i * 0.1, 0.5, Note(arp[i]), Note(arp[i]), 0.35, 0.003, 0.25, Marimba, brightDecay: true);
        foreach (int m in new[] { 84, 88, 91 })
            Tone(jingle, 0.42, 0.95, Note(m), Note(m), 0.22, 0.004, 0.4, Bell, brightDecay: true, release: 0.2);
        o.Bytes("sounds/Effects/jingle_positive_003.wav", Clip(jingle, -3));

        // Button pop: a fast downward blip with a soft click.
        var pop = Buffer(0.13);
        Tone(pop, 0, 0.12, 900, 260, 0.8, 0.001, 0.035, Soft, release: 0.01);
        Noise(pop, rng, 0, 0.02, 0.5, 800, 4000, 800, 4000, 0.001, 0.006);
        o.Bytes("sounds/buttonPop.wav", Clip(pop, -3, 1, 15));

        // Magic chime: a quick upward run of bell notes over a shimmer.
        var chime = Buffer(1.8);
        int[] run = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < run.Length; i++)
            Tone(chime, i * 0.055, 1.2, Note(run[i]), Note(run[i]), 0.18, 0.002, 0.35, Bell, brightDecay: true, release: 0.3);
        Noise(chime, rng, 0, 1.5, 0.06, 5000, 9000, 6000, 10000, 0.2, 0.5);
        o.Bytes("sounds/magic-chime-01.wav", Clip(chime, -3, 2, 60));

        // Cartoon squeak: a wobbly upward glide.
        var squeak = Buffer(0.32);
        Tone(squeak, 0, 0.3, 700, 1900, 0.7, 0.01, 0, Soft, release: 0.06, vibratoHz: 28, vibratoDepth: 0.04);
        o.Bytes("sounds/cartoon-squeak.wav", Clip(squeak, -3));

        // Board opening and closing: a soft whoosh with a pop at its end.
        var open = Buffer(0.42);
        Noise(open, rng, 0, 0.3, 0.9, 300, 900, 1500, 5000, 0.08, 0);
        Tone(open, 0.27, 0.12, 500, 900, 0.5, 0.002, 0.04, Soft, release: 0.02);
        o.Bytes("sounds/Effects/board_open.wav", Clip(open, -4));
        var close = Buffer(0.36);
        Noise(close, rng, 0, 0.32, 0.9, 1500, 5000, 200, 800, 0.03, 0);
        o.Bytes("sounds/Effects/board_close.wav", Clip(close, -6));

        // Airplane engine, a 2 s loop: a buzzing propeller tone with its blade beat. Every frequency is a
        // multiple of 0.5 Hz and the noise is drawn round the buffer, so the loop closes without a seam.
        var engine = Buffer(2.0);
        for (int h = 1; h <= 14; h++)
            Tone(engine, 0, 2.0, 92 * h, 92 * h, 0.5 / h, 0, 0, wrap: true, release: 0);
        var beat = new float[engine.Length];
        for (int i = 0; i < engine.Length; i++)
            engine[i] *= (float)(0.72 + 0.28 * Math.Sin(2 * Math.PI * 23 * i / Rate));
        Noise(beat, rng, 0, 2.0, 0.6, 200, 1400, 200, 1400, 0, 0, wrap: true, release: 0);
        for (int i = 0; i < engine.Length; i++) engine[i] += beat[i] * 0.35f;
        LowPass(engine, 1800, circular: true);
        Normalize(engine, -4);
        o.Bytes("sounds/Effects/airplane_engine.wav", EncodeWav(engine));

        // Timer warnings: a soft tick-tock loop, then a faster one with a small beep.
        var warn1 = Buffer(1.0);
        Tone(warn1, 0, 0.06, 1200, 1100, 0.7, 0.001, 0.015, Marimba, wrap: true, release: 0.01);
        Tone(warn1, 0.5, 0.06, 900, 820, 0.7, 0.001, 0.015, Marimba, wrap: true, release: 0.01);
        Normalize(warn1, -6);
        o.Bytes("sounds/Effects/timer_warning_1.wav", EncodeWav(warn1));
        var warn2 = Buffer(0.5);
        Tone(warn2, 0, 0.05, 1400, 1300, 0.7, 0.001, 0.012, Marimba, wrap: true, release: 0.01);
        Tone(warn2, 0.25, 0.05, 1100, 1000, 0.7, 0.001, 0.012, Marimba, wrap: true, release: 0.01);
        Tone(warn2, 0.02, 0.12, Note(81), Note(81), 0.35, 0.005, 0.05, Soft, wrap: true, release: 0.03);
        Normalize(warn2, -5);
        o.Bytes("sounds/Effects/timer_warning_2.wav", EncodeWav(warn2));

        if (withCheer) o.Bytes("sounds/numbers/happykids.wav", Clip(Cheer(rng), -2, 20, 300));
    }

    /// <summary>Children cheering: a crowd of high "yay" and "hooray" voices, claps and a breathy bed.</summary>
    private static float[] Cheer(Rng rng)
    {
        var x = Buffer(2.4);
        string[] voices = ["en+f1", "en+f2", "en+f3", "en+f4", "en+f5", "en+m3", "en+klatt2", "en+f2", "en+f4"];
        string[] words = ["yaaay!", "hooray!", "yaaay!", "yay yay!", "wooo!", "hooray!", "yaaay!", "yippee!", "yaaay!"];
        for (int i = 0; i < voices.Length; i++)
        {
            string pitch = (84 + i * 2).ToString(CultureInfo.InvariantCulture);
            string speed = (150 + i * 10).ToString(CultureInfo.InvariantCulture);
            // Raise each voice a little more, so they sound like children.
            var voice = Tools.SpeakThroughSox(["-v", voices[i], "-p", pitch, "-s", speed], words[i],
                ["silence", "1", "0.01", "0.5%", "pitch", (300 + 40 * i).ToString(CultureInfo.InvariantCulture)]);
            Mix(x, voice, 0.03 + rng.Range(0, 0.7f), 0.55);
        }
        // Three clappers at their own pace, a little uneven, dying away.
        for (int who = 0; who < 3; who++)
        {
            double t = 0.08 + who * 0.05, period = 0.2 + who * 0.035;
            while (t < 1.9)
            {
                double fade = 1 - t / 2.0;
                Noise(x, rng, t + rng.Range(-0.015f, 0.015f), 0.05, 0.7 * fade, 900 + who * 300, 3200, 900, 3200, 0.001, 0.012);
                t += period + rng.Range(-0.02f, 0.02f);
            }
        }
        Noise(x, rng, 0, 2.4, 0.12, 500, 3000, 500, 2500, 0.15, 1.4);
        return x;
    }
}
