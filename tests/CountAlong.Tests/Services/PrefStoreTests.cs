/*
 * Exercises PrefStore, which holds integers and texts in memory and writes them to prefs.json on
 * Save, and the static Prefs facade in front of it. Many tests save through one store or plant
 * files by hand, then open another store on the same folder to see what reached the disk. Much of
 * the rest concerns damage: unreadable files, abandoned temporary files and failed saves. Each
 * test case gets its own folder and a reset log.
 */
using System.Text.Json;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class PrefStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PrefStoreTests() => Log.Reset();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Uses JsonDocument's default options, which refuse comments and trailing commas, so the saved
    /// file is checked as strict JSON and not through PrefStore's more lenient reader.
    /// </summary>
    private JsonElement ReadFile()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File("prefs.json")));
        // The clone is needed because elements stop being usable once their document is disposed.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void SavedValuesAreInPrefsJsonAsNumbersAndTextsAndComeBackOnOpen()
    {
        var store = PrefStore.Open(_dir.Path);
        store.SetInt("AdditionGameRoundNum", 7);
        store.SetInt("negative", -3);
        store.SetString("currentLanguage", "English");
        store.SetString("odd", "quote \" backslash \\ عربي");
        store.Save();

        var root = ReadFile();
        Assert.Equal(JsonValueKind.Number, root.GetProperty("AdditionGameRoundNum").ValueKind);
        Assert.Equal(7, root.GetProperty("AdditionGameRoundNum").GetInt32());
        Assert.Equal("English", root.GetProperty("currentLanguage").GetString());
        Assert.Equal(_dir.File("prefs.json"), store.FilePath);

        var again = PrefStore.Open(_dir.Path);
        Assert.Equal(7, again.GetInt("AdditionGameRoundNum"));
        Assert.Equal(-3, again.GetInt("negative"));
        Assert.Equal("English", again.GetString("currentLanguage"));
        Assert.Equal("quote \" backslash \\ عربي", again.GetString("odd"));
        // Saving goes through a temporary file that is then renamed, so none may be left after a
        // successful save.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void MissingKeysAndKeysOfTheOtherKindReadAsTheDefault()
    {
        var store = PrefStore.InMemory();
        store.SetInt("number", 5);
        store.SetString("text", "5");

        // Kinds are not converted: the text "5" does not read as the number 5, nor the number as a
        // text.
        Assert.Equal(5, store.GetInt("number", 9));
        Assert.Equal("x", store.GetString("number", "x"));
        Assert.Equal(9, store.GetInt("text", 9));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.True(store.HasKey("number"));
        Assert.False(store.HasKey("absent"));

        // A key changes kind when written with the other setter.
        store.SetString("number", "now text");
        // A key holds one value, so writing a text drops the number and the integer read falls
        // back to -1.
        Assert.Equal(-1, store.GetInt("number", -1));
        Assert.Equal("now text", store.GetString("number"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        var store = PrefStore.Open(_dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.DeleteKey("a");
        store.Save();
        Assert.False(ReadFile().TryGetProperty("a", out _));
        Assert.Equal(2, ReadFile().GetProperty("b").GetInt32());

        store.DeleteAll();
        store.Save();
        // After DeleteAll the file still exists and holds an empty object.
        Assert.Empty(ReadFile().EnumerateObject());
        Assert.False(PrefStore.Open(_dir.Path).HasKey("b"));
    }

    /// <summary>
    /// Covers broken syntax and also valid JSON whose root is not an object. In the last case a
    /// good "a" comes before the trailing text, yet it is not salvaged: the file is taken whole or
    /// not at all.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, ")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a text\"")]
    [InlineData("{\"a\": 1} trailing")]
    public void UnreadableFileIsKeptAsCorruptAndTheStoreStartsFromDefaults(string content)
    {
        // The unnumbered name is already taken, so the new copy must go to .1 without overwriting
        // this one.
        File.WriteAllText(_dir.File("prefs.json.corrupt"), "an older corrupt file");
        File.WriteAllText(_dir.File("prefs.json"), content);

        var store = PrefStore.Open(_dir.Path);

        Assert.False(store.HasKey("a"));
        Assert.Equal(4, store.GetInt("a", 4));
        // The bad file is moved, not copied, so the next open does not meet it again.
        Assert.False(File.Exists(_dir.File("prefs.json")));
        Assert.Equal(content, File.ReadAllText(_dir.File("prefs.json.corrupt.1")));
        Assert.Equal("an older corrupt file", File.ReadAllText(_dir.File("prefs.json.corrupt")));
        Assert.Contains(Log.Lines, l => l.Contains("kept as prefs.json.corrupt.1"));

        // The next save writes a fresh, readable file and leaves the kept copy alone.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, PrefStore.Open(_dir.Path).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(_dir.File("prefs.json.corrupt.1")));
    }

    [Fact]
    public void EveryCorruptFileIsKeptUnderItsOwnNameAndOnlyTheNewestFewStay()
    {
        for (int i = 1; i <= 2; i++)
        {
            File.WriteAllText(_dir.File("prefs.json"), "broken " + i);
            // Opening is what sets the broken file aside, so the returned store is not needed.
            PrefStore.Open(_dir.Path);
        }
        Assert.Equal("broken 1", File.ReadAllText(_dir.File("prefs.json.corrupt.1")));
        Assert.Equal("broken 2", File.ReadAllText(_dir.File("prefs.json.corrupt.2")));

        // Numbers keep growing past the limit; the oldest copies go first (a stray name is no copy).
        File.WriteAllText(_dir.File("prefs.json.corrupt.notes"), "not a kept copy");
        // With eight broken files in all, the five newest stay, 4 to 8. Numbering continues from
        // the highest number, so the freed 1 to 3 are not used again.
        for (int i = 3; i <= 8; i++)
        {
            File.WriteAllText(_dir.File("prefs.json"), "broken " + i);
            PrefStore.Open(_dir.Path);
        }
        var kept = Directory.GetFiles(_dir.Path, "prefs.json.corrupt.*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "prefs.json.corrupt.4", "prefs.json.corrupt.5", "prefs.json.corrupt.6", "prefs.json.corrupt.7",
            "prefs.json.corrupt.8", "prefs.json.corrupt.notes" }, kept);
        Assert.Equal("broken 8", File.ReadAllText(_dir.File("prefs.json.corrupt.8")));
    }

    [Fact]
    public void HandEditedFileKeepsIntegersAndTextsAndSkipsOtherValues()
    {
        // The byte order mark, the comment and the trailing comma are all refused by strict JSON
        // but accepted here. 99999999999 does not fit an int, so it is skipped just as 1.5 is.
        File.WriteAllText(_dir.File("prefs.json"), "\uFEFF{\n" +
            "  // edited by hand\n" +
            "  \"int\": 12,\n" +
            "  \"text\": \"ar\",\n" +
            "  \"fraction\": 1.5,\n" +
            "  \"huge\": 99999999999,\n" +
            "  \"flag\": true,\n" +
            "  \"nothing\": null,\n" +
            "  \"list\": [1],\n" +
            "  \"object\": {\"x\": 1},\n" +
            "}\n");

        var store = PrefStore.Open(_dir.Path);

        Assert.Equal(12, store.GetInt("int"));
        Assert.Equal("ar", store.GetString("text"));
        foreach (string skipped in new[] { "fraction", "huge", "flag", "nothing", "list", "object" })
            Assert.False(store.HasKey(skipped), skipped);
        // Skipped values do not make the file corrupt, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.corrupt*"));
    }

    [Fact]
    public void StaleTemporaryFilesAreRemovedFreshOnesLeftAndTheLastSavedFileWins()
    {
        var first = PrefStore.Open(_dir.Path);
        first.SetInt("a", 1);
        first.Save();
        string stale = _dir.File("prefs.json.0123456789abcdef.tmp"), fresh = _dir.File("prefs.json.fedcba9876543210.tmp");
        File.WriteAllText(stale, "{\"a\": 2, \"half-writ");
        // Age decides whether a temporary file is abandoned. Two minutes is old enough to remove
        // it, while the one written next is too recent to touch.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-2));
        // Another process's write in progress.
        File.WriteAllText(fresh, "{\"a\": 3");

        var store = PrefStore.Open(_dir.Path);

        // The value comes from prefs.json; the 2 and 3 in the temporary files are ignored although
        // they were written later.
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void FailedSaveIsLoggedWithoutThrowingAndTheNextSaveRetries()
    {
        var store = PrefStore.Open(_dir.Path);
        Directory.CreateDirectory(_dir.File("prefs.json")); // a folder in the way makes the rename fail
        store.SetString("secret-looking", "value-that-must-not-be-logged");

        store.Save();

        Assert.Contains(Log.Lines, l => l.StartsWith("prefs: cannot save prefs.json"));
        // The message may name the file but must not carry stored values.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("value-that-must-not-be-logged"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        Directory.Delete(_dir.File("prefs.json"));
        // Nothing was set since the failed save, so that failure must not have marked the value as
        // written.
        store.Save();
        Assert.Equal("value-that-must-not-be-logged", PrefStore.Open(_dir.Path).GetString("secret-looking"));
    }

    [Fact]
    public void OpenCreatesNothingUntilTheFirstSaveAndAMissingFolderIsMadeThen()
    {
        string dir = Path.Combine(_dir.Path, "not", "yet");
        var store = PrefStore.Open(dir);
        // Opening must not touch the disk; Save below creates both missing folder levels.
        Assert.False(Directory.Exists(dir));

        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, PrefStore.Open(dir).GetInt("a"));
    }

    [Fact]
    public void InMemoryStoreCountsSavesAndTouchesNoDisk()
    {
        var store = PrefStore.InMemory();
        store.SetInt("a", 1);
        store.Save();
        store.Save();

        // The second save counts too, although nothing changed in between.
        Assert.Equal(2, store.SaveCount);
        Assert.Equal("", store.FilePath);
    }

    [Fact]
    public void FacadeForwardsToTheInstalledStore()
    {
        // Prefs.Current is shared by the whole process, so the finally block puts the old store
        // back even when an assertion fails.
        var saved = Prefs.Current;
        try
        {
            var store = PrefStore.InMemory();
            Prefs.Current = store;
            Prefs.SetInt("numsTypeCount", 2);
            Prefs.SetString("numsType", "hi");
            Prefs.Save();

            // Values written through the facade are read from the store here, which shows that
            // both are the same data and not copies.
            Assert.Equal(2, store.GetInt("numsTypeCount"));
            Assert.Equal("hi", Prefs.GetString("numsType"));
            Assert.True(Prefs.HasKey("numsType"));
            Assert.Equal(1, store.SaveCount);
            Prefs.DeleteKey("numsType");
            Assert.False(store.HasKey("numsType"));
            Prefs.DeleteAll();
            Assert.False(store.HasKey("numsTypeCount"));
        }
        finally
        {
            Prefs.Current = saved;
        }
    }
}
