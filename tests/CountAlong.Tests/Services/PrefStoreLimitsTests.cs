using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

/// <summary>Saves that fail, files and values past their limits, and the numbering of kept copies.</summary>
public class PrefStoreLimitsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly StringWriter _stderr = new();

    public PrefStoreLimitsTests()
    {
        Log.Reset();
        DataFolderTrouble.Reset();
        DataFolderTrouble.Output = _stderr;
    }

    public void Dispose()
    {
        DataFolderTrouble.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void A_failing_save_is_logged_once_told_once_and_cleared_when_a_save_succeeds()
    {
        var store = PrefStore.Open(_dir.Path);
        // A folder where the file belongs: the rename over it fails on every system.
        Directory.CreateDirectory(_dir.File("prefs.json"));
        for (int round = 1; round <= 3; round++)
        {
            store.SetInt("AdditionGameRoundNum", round);
            store.Save();
        }
        Assert.NotEqual(SaveProblem.None, store.LastSaveProblem);
        Assert.Single(Log.Lines, l => l.StartsWith("prefs: cannot save prefs.json", StringComparison.Ordinal));
        Assert.Contains("progress cannot be saved", Assert.Single(_stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The system's message names the whole path; neither the log nor the line keeps the folder's.
        Assert.DoesNotContain(Log.Lines, l => l.Contains(_dir.Path));
        Assert.DoesNotContain(_dir.Path, _stderr.ToString());

        Directory.Delete(_dir.File("prefs.json"));
        store.Save();

        Assert.Equal(SaveProblem.None, store.LastSaveProblem);
        Assert.Contains("prefs: prefs.json saved again", Log.Lines);
        Assert.Equal(3, PrefStore.Open(_dir.Path).GetInt("AdditionGameRoundNum"));
    }

    [Fact]
    public void Write_errors_are_told_apart_as_the_notice_names_them()
    {
        Assert.Equal(SaveProblem.ReadOnly, SaveProblems.Of(new UnauthorizedAccessException()));
        Assert.Equal(SaveProblem.Other, SaveProblems.Of(new InvalidOperationException()));
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(SaveProblem.DiskFull, SaveProblems.Of(new IOException("No space left on device", 28)));
        Assert.Equal(SaveProblem.ReadOnly, SaveProblems.Of(new IOException("Read-only file system", 30)));
        Assert.Equal(SaveProblem.Other, SaveProblems.Of(new IOException("Is a directory", 21)));
    }

    [Fact]
    public void A_file_past_the_size_limit_is_kept_aside_and_the_store_starts_empty()
    {
        using (var f = File.Create(_dir.File("prefs.json")))
        {
            f.Write("{\"a\":\""u8);
            f.SetLength(PrefStore.MaxFileBytes + 1);
        }

        var store = PrefStore.Open(_dir.Path);

        Assert.False(store.HasKey("a"));
        Assert.True(File.Exists(_dir.File("prefs.json.corrupt.1")));
        Assert.False(File.Exists(_dir.File("prefs.json")));
        Assert.Contains(Log.Lines, l => l.Contains("more than " + PrefStore.MaxFileBytes + " bytes") && l.Contains("kept as prefs.json.corrupt.1"));
    }

    [Fact]
    public void A_value_past_the_size_limit_is_refused_and_the_old_one_kept()
    {
        var store = PrefStore.Open(_dir.Path);
        store.SetString("note", "short");
        store.SetString("note", new string('x', PrefStore.MaxTextLength + 1));
        store.Save();

        Assert.Equal("short", PrefStore.Open(_dir.Path).GetString("note"));
        Assert.Contains(Log.Lines, l => l.StartsWith("prefs: refused the value of note", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { 2147483647 })]
    [InlineData(new[] { 997, 998, 999 })]
    [InlineData(new[] { 3, 1000, 2147483647 })]
    public void Kept_copy_numbers_stay_bounded_and_the_newest_copies_are_kept(int[] existing)
    {
        foreach (int n in existing) File.WriteAllText(_dir.File("prefs.json.corrupt." + n), "old " + n);
        File.WriteAllText(_dir.File("prefs.json"), "{ damaged");

        PrefStore.Open(_dir.Path);

        var numbers = Directory.GetFiles(_dir.Path, "prefs.json.corrupt*")
            .Select(f => long.Parse(Path.GetFileName(f)["prefs.json.corrupt.".Length..])).Order().ToArray();
        Assert.All(numbers, n => Assert.InRange(n, 1, PrefStore.MaxCopyNumber));
        Assert.InRange(numbers.Length, 1, PrefStore.KeptCorruptCopies);
        // The damaged file just set aside is the newest copy, and the newest of the old ones come before it.
        Assert.Equal("{ damaged", File.ReadAllText(_dir.File("prefs.json.corrupt." + numbers[^1])));
        Assert.Equal("old " + existing.Max(), File.ReadAllText(_dir.File("prefs.json.corrupt." + numbers[^2])));
    }
}
