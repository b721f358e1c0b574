/*
 * Covers the path from XML text to a looked-up string: StringTable.Parse reads the text, the
 * constructor picks a language and getString returns the entry or empty text. Problems surface as
 * lines in the shared Log, in the order they occur, so the tests reset it or start with
 * Harness.New before checking it. The last test goes through Assets and the parse cache instead of
 * calling Parse directly.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Text;

public class StringTableTests
{
    /// <summary>
    /// The tests rely on the gaps here: Arabic has no "levels", and one English entry has no name.
    /// The indentation of the closing quotes is stripped from each line, so the XML declaration
    /// starts at the first character, as XML requires.
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <Languages>
          <!-- menu -->
          <English>
            <string name="play">Play</string>
            <string name="levels">Level {0}</string>
            <string name="and">Mum &amp; Dad</string>
            <string name="cdata"><![CDATA[a < b]]></string>
            <string>no name</string>
          </English>
          <Arabic>
            <string name="play">العب</string>
          </Arabic>
        </Languages>
        """;

    [Fact]
    public void Strings_follow_the_language_switch()
    {
        Log.Reset();
        var table = new StringTable(StringTable.Parse(Table, "Texts/Languages"), "English");
        Assert.Equal("Play", table.getString("play"));
        // The placeholder comes back untouched; getString does no formatting.
        Assert.Equal("Level {0}", table.getString("levels"));
        Assert.Equal("Mum & Dad", table.getString("and"));
        Assert.Equal("a < b", table.getString("cdata"));

        table = new StringTable(StringTable.Parse(Table, "Texts/Languages"), "Arabic");
        Assert.Equal("العب", table.getString("play"));
        // An empty log also shows that the nameless English entry is passed over silently.
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_missing_key_is_logged_and_gives_empty_text()
    {
        Log.Reset();
        var table = new StringTable(StringTable.Parse(Table, "Texts/Languages"), "Arabic");
        // "levels" exists in English only, so the empty result shows that a lookup does not borrow
        // from another language.
        Assert.Equal("", table.getString("levels"));
        // A null key does not throw; it is logged like an empty one, which gives the second line
        // below.
        Assert.Equal("", table.getString(null!));
        Assert.Equal(new[] { "The specified string does not exist: levels", "The specified string does not exist: " }, Log.Lines);
    }

    [Fact]
    public void A_missing_language_keeps_no_entries()
    {
        Log.Reset();
        var table = new StringTable(StringTable.Parse(Table, "Texts/Languages"), "French");
        Assert.Equal("", table.getString("play"));
        // The constructor reports the language once, then the lookup reports its key.
        Assert.Equal(new[] { "The specified language does not exist: French", "The specified string does not exist: play" }, Log.Lines);
    }

    /// <summary>
    /// Each text breaks XML parsing differently. Had the entities been expanded, "play" would hold
    /// 50 letters, five references of ten, and the test for empty text would fail.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "empty", "" },
        { "not xml", "Play = Play" },
        { "cut short", Table[..(Table.Length / 2)] },
        { "two roots", "<a/><b/>" },
        // entity expansion is refused rather than carried out
        { "entities", "<!DOCTYPE t [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;\">]><t><English><s name=\"play\">&b;</s></English></t>" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_table_logs_and_gives_empty_strings(string name, string xml)
    {
        Log.Reset();
        var table = new StringTable(StringTable.Parse(xml, "Texts/Languages"), "English");
        Assert.True(table.getString("play") == "", name);
        // Parse logs the failure yet still returns a usable table, in which the constructor then
        // finds no English; hence the order of these two lines.
        Assert.StartsWith("The string table Texts/Languages cannot be read: ", Log.Lines[0]);
        Assert.Equal("The specified language does not exist: English", Log.Lines[1]);
    }

    [Fact]
    public void The_table_is_read_through_the_resource_loader_and_parsed_once()
    {
        Harness.New();
        string root = Harness.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Texts"));
        File.WriteAllText(Path.Combine(root, "Texts", "Languages.xml"), Table);
        // Assets.Root is static and outlives this test, so the work below sits in a try block
        // whose finally runs Harness.New even when an assertion fails.
        Assets.Root = root;
        try
        {
            // ToList matters: without it each enumeration would construct new tables, and the
            // language switch below would act on discarded ones.
            var tables = Enumerable.Range(0, 30).Select(_ => new StringTable("Texts/Languages", "English")).ToList();
            foreach (var t in tables) t.setLanguage("Texts/Languages", "Arabic");
            Assert.All(tables, t => Assert.Equal("العب", t.getString("play")));

            string text = Assets.LoadText("Texts/Languages")!.text;
            var parsed = StringTable.Cached("Texts/Languages", text);
            // The copied string is a different object with equal text, so the cache must compare
            // content. The next line keeps the name but changes one word, and that must give a new
            // table.
            Assert.Same(parsed, StringTable.Cached("Texts/Languages", new string(text.AsSpan())));
            Assert.NotSame(parsed, StringTable.Cached("Texts/Languages", text.Replace("العب", "هيا")));
            Assert.Empty(Log.Lines);

            // a table that is not packaged: every string is empty
            var missing = new StringTable("Texts/None", "English");
            Assert.Equal("", missing.getString("play"));
            // Contains is used because the failed lookup adds a line of its own.
            Assert.Contains("The specified language does not exist: English", Log.Lines);
        }
        finally
        {
            Harness.New();
        }
    }
}
