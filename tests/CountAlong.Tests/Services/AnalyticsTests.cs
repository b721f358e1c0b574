/*
 * Checks the event log that keeps sent events in memory and, when given a path, also writes them
 * as JSON lines. Configure sets the file and the clock, CustomEvent records an event, and Flush
 * makes queued lines reach the file before a test reads it. Analytics and Log are static, so their
 * state is cleared around each test, and each test writes into its own temporary folder.
 */
using System.Text.Json;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// A local time with 250 milliseconds, so the expected text is the same in every time zone and
    /// shows that the fraction is kept.
    /// </summary>
    private static readonly DateTime Morning = new(2024, 5, 1, 10, 0, 0, 250, DateTimeKind.Local);
    private readonly TempDir _dir = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and clears what
    /// earlier tests left in the static classes.
    /// </summary>
    public AnalyticsTests()
    {
        Log.Reset();
        Analytics.Reset();
    }

    public void Dispose()
    {
        // Reset comes before the folder is deleted, so the static class is no longer set to a file
        // inside it.
        Analytics.Reset();
        _dir.Dispose();
    }

    private string FilePath => _dir.File("analytics.jsonl");

    /// <summary>
    /// A file not yet created reads as no lines, which lets a test poll before the first write.
    /// </summary>
    private string[] FileLines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];

    [Fact]
    public void EachEventIsOneJsonLineWithLocalTimeNameAndParameters()
    {
        Analytics.Configure(FilePath, () => Morning);

        Analytics.CustomEvent("Addition", new Dictionary<string, object> { ["Right Answer"] = 1 });
        Analytics.CustomEvent("Learn Numbers", new Dictionary<string, object> { ["Time For Level"] = 12.5f });
        // Five billion exceeds the int range of about 2.1 billion, so this value also proves that
        // longs are written whole.
        Analytics.CustomEvent("Showads", new Dictionary<string, object> { ["Scene"] = "AdditionGame", ["Platform"] = "Desktop", ["big"] = 5_000_000_000L, ["flag"] = true });
        // Null parameters must come out as an empty object, not as null or a missing field.
        Analytics.CustomEvent("Settings", null);
        Analytics.Flush();

        Assert.Equal(new[]
        {
            "{\"time\":\"2024-05-01T10:00:00.250\",\"event\":\"Addition\",\"params\":{\"Right Answer\":1}}",
            "{\"time\":\"2024-05-01T10:00:00.250\",\"event\":\"Learn Numbers\",\"params\":{\"Time For Level\":12.5}}",
            "{\"time\":\"2024-05-01T10:00:00.250\",\"event\":\"Showads\",\"params\":{\"Scene\":\"AdditionGame\",\"Platform\":\"Desktop\",\"big\":5000000000,\"flag\":true}}",
            "{\"time\":\"2024-05-01T10:00:00.250\",\"event\":\"Settings\",\"params\":{}}",
        }, FileLines());
    }

    [Fact]
    public void UnusualValuesAndNamesStillGiveValidJson()
    {
        Analytics.Configure(FilePath, () => Morning);
        Analytics.CustomEvent("quote \" and عربي", new Dictionary<string, object>
        {
            ["nan"] = float.NaN,
            ["when"] = new DateTime(2024, 1, 2),
            ["line\nbreak"] = "a\nb",
        });
        Analytics.Flush();

        // A raw line break in a name or value would split the event over two lines; a single line
        // proves that it was escaped.
        var line = Assert.Single(FileLines());
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("quote \" and عربي", doc.RootElement.GetProperty("event").GetString());
        var p = doc.RootElement.GetProperty("params");
        Assert.Equal(JsonValueKind.String, p.GetProperty("nan").ValueKind);
        Assert.Equal("a\nb", p.GetProperty("line\nbreak").GetString());
    }

    [Fact]
    public void EventsAreKeptInMemoryAsSentEvenWithoutAFile()
    {
        var clock = Morning;
        // The lambda captures the variable, so moving clock later shows that the time is read for
        // each event, not once at configuration.
        Analytics.Configure(null, () => clock);
        var parameters = new Dictionary<string, object> { ["Wrong Answer"] = 1 };

        Analytics.CustomEvent("Substract", parameters);
        parameters["Wrong Answer"] = 99; // the caller reusing its map must not change what was sent
        clock = Morning.AddSeconds(3);
        Analytics.CustomEvent("Subdtract", new Dictionary<string, object> { ["Time For Level"] = 3f });
        Analytics.Flush();

        var events = Analytics.Events;
        Assert.Equal(new[] { "Substract", "Subdtract" }, events.Select(e => e.Name));
        Assert.Equal(1, events[0].Parameters["Wrong Answer"]);
        Assert.Equal(Morning.AddSeconds(3), events[1].Time);
        // With a null path even Flush must leave the folder empty.
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void LinesReachTheFileWithoutAFlushAndKeepTheirOrder()
    {
        Analytics.Configure(FilePath, () => Morning);
        // No Flush follows on purpose: the lines must get to disk by themselves.
        for (int i = 0; i < 500; i++)
            Analytics.CustomEvent("e", new Dictionary<string, object> { ["i"] = i });

        // Polls every 10 milliseconds and gives up after ten seconds, so lost lines fail the
        // comparison below rather than hang the test.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (FileLines().Length < 500 && DateTime.UtcNow < deadline) Thread.Sleep(10);

        var order = FileLines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32());
        Assert.Equal(Enumerable.Range(0, 500), order);
    }

    [Fact]
    public void MemoryKeepsOnlyTheLatestEvents()
    {
        // Sends ten more than the limit, named from e0 up to e(KeptEvents + 9).
        for (int i = 0; i < Analytics.KeptEvents + 10; i++)
            Analytics.CustomEvent("e" + i, null);

        var events = Analytics.Events;
        // Only the upper limit and the newest event are fixed, so older events may be dropped
        // singly or in batches.
        Assert.InRange(events.Count, 1, Analytics.KeptEvents);
        Assert.Equal("e" + (Analytics.KeptEvents + 9), events[^1].Name);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedOnceAndNothingThrows()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        Analytics.Configure(FilePath, () => Morning);

        Analytics.CustomEvent("a", null);
        Analytics.Flush();
        // The second event makes the write fail again, yet the log must still hold one complaint,
        // and both events stay in memory.
        Analytics.CustomEvent("b", null);
        Analytics.Flush();

        Assert.Single(Log.Lines, l => l.StartsWith("analytics: cannot write analytics.jsonl"));
        Assert.Equal(2, Analytics.Events.Count);
    }

    [Fact]
    public void ConfiguringAnotherFileSendsQueuedLinesToTheFirst()
    {
        string second = _dir.File("second.jsonl");
        Analytics.Configure(FilePath, () => Morning);
        Analytics.CustomEvent("first", null);
        // The switch happens while "first" may still be queued, with no Flush between. That line
        // belongs to the file configured when it was sent.
        Analytics.Configure(second, () => Morning);
        Analytics.CustomEvent("second", null);
        Analytics.Flush();

        Assert.Contains("\"first\"", Assert.Single(FileLines()));
        Assert.Contains("\"second\"", Assert.Single(File.ReadAllLines(second)));
    }
}
