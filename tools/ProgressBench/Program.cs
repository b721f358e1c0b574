using System.Diagnostics;
using System.Globalization;
using System.Text;
using CountAlong.Engine;
using CountAlong.Game.Shell;

// Two commands around the progress page's reading of analytics.jsonl:
//   bench [MB]                 times the aggregation of a generated file of MB megabytes (default 50)
//   history DIR [--now ISO]    writes a data folder with two weeks of play (analytics.jsonl, prefs.json)
//                              for looking at the page: --data-dir DIR --now ISO
var inv = CultureInfo.InvariantCulture;
if (args.Length >= 1 && args[0] == "bench")
{
    int mb = args.Length >= 2 ? int.Parse(args[1], inv) : 50;
    var now = new DateTime(2026, 12, 23, 18, 0, 0);
    string path = Path.Combine(Path.GetTempPath(), "countalong-bench-" + Environment.ProcessId + ".jsonl");
    try
    {
        long bytes = History.Write(path, now, days: ProgressData.Days, targetBytes: mb * 1024L * 1024L, seed: 7);
        Console.WriteLine($"file: {bytes / (1024.0 * 1024.0):0.0} MB");
        // The first pass warms up the code and the disk cache, as a second look at the page would find them.
        var first = ProgressData.Read(path, now);
        Console.WriteLine($"first read: {first.ReadMilliseconds:0} ms, {first.LinesRead} lines, {first.Skipped} skipped");
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var w = Stopwatch.StartNew();
            var data = ProgressData.Read(path, now);
            times.Add(w.Elapsed.TotalMilliseconds);
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            if (i == 0) Console.WriteLine($"allocated per read: {alloc / 1024.0:0} KB");
        }
        times.Sort();
        Console.WriteLine($"read: median {times[2]:0} ms, worst {times[^1]:0} ms (goal: under 500 ms)");
        return times[2] < 500 ? 0 : 1;
    }
    finally
    {
        File.Delete(path);
    }
}
if (args.Length >= 2 && args[0] == "history")
{
    string dir = args[1];
    var now = args.Length >= 4 && args[2] == "--now" ? DateTime.Parse(args[3], inv) : new DateTime(2026, 12, 23, 18, 0, 0);
    Directory.CreateDirectory(dir);
    History.Write(Path.Combine(dir, Analytics.FileName), now, days: ProgressData.Days, targetBytes: 0, seed: 3);
    File.WriteAllText(Path.Combine(dir, "prefs.json"), """
        {"LearnNumbersRoundNum":27,"LearnUpDownCountingRoundNum":6,"GuessTheNumberRoundNum":34,"GreaterSmallerJumpingGameRoundNum":15,"AdditionGameRoundNum":12,"SubstractGameRoundNum":4}
        """);
    Console.WriteLine($"wrote {dir}: open the page with --data-dir {dir} --now {now:yyyy-MM-ddTHH:mm:ss}");
    return 0;
}
Console.Error.WriteLine("usage: bench [MB] | history DIR [--now ISO]");
return 2;

/// <summary>Play as the games log it: visits to a game with answers along the way and the leaving event at the end.</summary>
static class History
{
    private static readonly (string answers, string leave, bool hasAnswers)[] Games =
    {
        ("Learn Numbers", "Learn Numbers", false), ("Learn Counting", "Learn Counting", false),
        ("Guess the number", "Guess the number", true), ("Greater Smaller", "Greater Smaller", true),
        ("Addition", "Addition", true), ("Substract", "Subdtract", true),
    };

    /// <summary>
    /// Writes days of play ending at <paramref name="now"/>; with a target size the days are played over
    /// and over (many children's worth) until the file is that big. Returns the file's size.
    /// </summary>
    public static long Write(string path, DateTime now, int days, long targetBytes, int seed)
    {
        var rand = new Random(seed);
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        long written = 0;
        do
        {
            for (int d = days - 1; d >= 0; d--)
            {
                // One or two days without play, as a real fortnight has.
                if (targetBytes == 0 && (d == 9 || d == 4)) continue;
                var day = now.Date.AddDays(-d);
                int visits = 1 + rand.Next(4);
                var t = day.AddHours(15 + rand.NextDouble() * 2);
                for (int v = 0; v < visits; v++)
                {
                    int g = rand.Next(Games.Length);
                    double seconds = 60 + rand.NextDouble() * 540;
                    var end = t.AddSeconds(seconds);
                    if (end > now) break;
                    written += Line(w, t, "Settings", "\"Settings\":\"Strted\"");
                    if (Games[g].hasAnswers)
                    {
                        double rightRate = 0.55 + 0.4 * (days - d) / days;
                        for (var a = t.AddSeconds(8 + rand.Next(10)); a < end; a = a.AddSeconds(8 + rand.Next(14)))
                            written += Line(w, a, Games[g].answers, rand.NextDouble() < rightRate ? "\"Right Answer\":1" : "\"Wrong Answer\":1");
                    }
                    written += Line(w, end, Games[g].leave, "\"Time For Level\":" + seconds.ToString("R", CultureInfo.InvariantCulture));
                    t = end.AddMinutes(2 + rand.Next(30));
                }
            }
        } while (written < targetBytes);
        w.Flush();
        return w.BaseStream.Length;
    }

    private static int Line(StreamWriter w, DateTime time, string name, string param)
    {
        string line = "{\"time\":\"" + time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture) + "\",\"event\":\"" + name + "\",\"params\":{" + param + "}}";
        w.Write(line);
        w.Write('\n');
        return line.Length + 1;
    }
}
