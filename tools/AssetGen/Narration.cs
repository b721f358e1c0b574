using System.Text;

namespace CountAlong.AssetGen;

/// <summary>Speaks narration.txt with espeak-ng's Arabic voice; sox trims, filters, fades and normalises.</summary>
internal static class Narration
{
    public sealed record Entry(string Path, string Text, string? Phonemes, IReadOnlyDictionary<string, string> Settings);

    public static List<Entry> Parse(string file)
    {
        var settings = new Dictionary<string, string>();
        var entries = new List<Entry>();
        foreach (var raw in File.ReadAllLines(file, Encoding.UTF8))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('@'))
            {
                var parts = line[1..].Split(' ', 2, StringSplitOptions.TrimEntries);
                settings[parts[0]] = parts[1];
                continue;
            }
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            if (eq < 0) throw new InvalidDataException("narration line without ' = ': " + line);
            string path = line[..eq].Trim(), rest = line[(eq + 3)..].Trim();
            string? phon = null;
            int bar = rest.IndexOf('|');
            if (bar >= 0) { phon = rest[(bar + 1)..].Trim(); rest = rest[..bar].Trim(); }
            entries.Add(new Entry(path, rest, phon, new Dictionary<string, string>(settings)));
        }
        return entries;
    }

    /// <summary>
    /// Unicode order puts the short vowel before the shadda; espeak only reads the vowel when the shadda comes
    /// first, so swap each such pair.
    /// </summary>
    public static string ForEspeak(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (i + 1 < text.Length && text[i + 1] == '\u0651' && c is >= '\u064B' and <= '\u0650')
            {
                sb.Append('\u0651').Append(c);
                i++;
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static void Make(Output o)
    {
        var entries = Parse(Path.Combine(Tools.SourceDir(), "narration.txt"));
        Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = 8 }, e =>
        {
            string voice = e.Settings.GetValueOrDefault("voice", "ar");
            string speed = e.Settings.GetValueOrDefault("speed", "130");
            string pitch = e.Settings.GetValueOrDefault("pitch", "60");
            string gap = e.Settings.GetValueOrDefault("gap", "0");
            string say = e.Phonemes ?? ForEspeak(e.Text);
            // sox trims leading and trailing silence, takes out rumble and hiss, pads and normalises;
            // the short fades at both ends then keep the first and last samples at zero.
            var x = Tools.SpeakThroughSox(["-v", voice, "-s", speed, "-p", pitch, "-g", gap], say, [
                "silence", "1", "0.01", "0.4%", "reverse", "silence", "1", "0.01", "0.4%", "reverse",
                "highpass", "90", "lowpass", "7000",
                "pad", "0.02", "0.05",
                "gain", "-n", "-1",
            ]);
            Audio.Normalize(x, -1);
            Audio.Fades(x, 6, 40);
            lock (o) o.Bytes(e.Path + ".wav", Audio.EncodeWav(x));
        });
    }
}
