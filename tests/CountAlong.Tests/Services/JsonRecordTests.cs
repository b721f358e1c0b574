/*
 * Checks how JsonRecord writes records as JSON and reads them back, with the values a record is
 * constructed with as the fallback for whatever the JSON lacks or gets wrong. The nested types
 * supply the shapes, and the tests pass them through ToJson, FromJson or Populate, then compare
 * members or the rewritten JSON text. Problems show up as lines in the static Log, so the
 * constructor resets it before each test case.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class JsonRecordTests
{
    // Shaped like the remote settings record: public fields with constructor defaults.
    public class Settings
    {
        public int MinimumLoadsForFirstStoreSuggetion = 100;
        public int NumLevelLoadsIntervalForStoreSuggestion = 15;
        public int NumMinutesBetweenAds = 4;
        public int NumVideosFor1DayFree = 4;
        public bool isToShowAds = true;
        public bool comTovarinLumototsUseAdinCubeAds = false;
        public int NumHoursForFreeOfAdsAfterInstall = 2;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    public class Inner
    {
        public string name = "inner";
        public int count = 3;
    }

    /// <summary>
    /// Initial values such as 7 or "initial" differ from the type's own default, so a kept value
    /// can be told from a zeroed one. The get-only property, the readonly field, the DateTime and
    /// the dictionary are there to show that reading leaves them alone.
    /// </summary>
    public class Everything
    {
        public int i = 1;
        public long l = 2;
        public float f = 1.5f;
        public double d = 2.5;
        public bool b = true;
        public string s = "initial";
        public int[] ints = [1, 2];
        public List<string> words = ["a"];
        public IReadOnlyList<double> readOnly = [0.5];
        public Inner inner = new() { name = "set by the outer record" };
        /// <summary>
        /// Starts as null, so reading it has to build a new Inner, while the inner field above
        /// already holds an object to fill.
        /// </summary>
        public Inner? missing;
        public List<Inner> inners = [];
        public Point point = new() { x = 1, y = 2 };
        public int Property { get; set; } = 7;
        public int ReadOnlyProperty { get; } = 8;
        public readonly int readOnlyField = 9;
        public DateTime unsupported = new(2020, 1, 1);
        public Dictionary<string, int> alsoUnsupported = new() { ["k"] = 1 };
    }

    public class Node
    {
        public int value;
        public Node? next;
        public List<Node> children = [];
    }

    public JsonRecordTests() => Log.Reset();

    [Fact]
    public void CachedFormListsTheFieldsInDeclarationOrderAndReadsBack()
    {
        string json = JsonRecord.ToJson(new Settings());

        Assert.Equal("{\"MinimumLoadsForFirstStoreSuggetion\":100,\"NumLevelLoadsIntervalForStoreSuggestion\":15,\"NumMinutesBetweenAds\":4,\"NumVideosFor1DayFree\":4,\"isToShowAds\":true,\"comTovarinLumototsUseAdinCubeAds\":false,\"NumHoursForFreeOfAdsAfterInstall\":2}", json);

        // The first replacement hits both fields that hold 4, which is why two sixes are expected
        // below.
        var back = JsonRecord.FromJson<Settings>(json.Replace(":4,", ":6,").Replace("true", "false"));
        Assert.Equal(6, back.NumMinutesBetweenAds);
        Assert.Equal(6, back.NumVideosFor1DayFree);
        Assert.False(back.isToShowAds);
    }

    [Fact]
    public void AbsentAndUnknownFieldsLeaveTheInitialValues()
    {
        // The lower-case name counts as unknown, like somethingNew. Unknown values are skipped
        // whole, even an array with an object in it, and nothing is logged.
        var s = JsonRecord.FromJson<Settings>("{\"NumVideosFor1DayFree\":9,\"numminutesbetweenads\":30,\"somethingNew\":[1,{}]}");

        Assert.Equal(9, s.NumVideosFor1DayFree);
        Assert.Equal(4, s.NumMinutesBetweenAds); // names match exactly, case included
        Assert.Equal(100, s.MinimumLoadsForFirstStoreSuggetion);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void EverySupportedMemberKindIsRead()
    {
        var e = JsonRecord.FromJson<Everything>("""
            {"i":-5,"l":9000000000,"f":0.25,"d":1e-3,"b":false,"s":"نص","ints":[3,4,5],"words":[],
             "readOnly":[1,2],"inner":{"count":11},"missing":{"name":"made"},"inners":[{"name":"x"},{}],
             "point":{"y":5},"Property":70,"ReadOnlyProperty":80,"readOnlyField":90,
             "unsupported":"2024-01-01","alsoUnsupported":{"k":2}}
            """);

        Assert.Equal(-5, e.i);
        // 9,000,000,000 is above int.MaxValue (2,147,483,647), so this fails if longs are read
        // through an int.
        Assert.Equal(9_000_000_000L, e.l);
        Assert.Equal(0.25f, e.f);
        Assert.Equal(0.001, e.d);
        Assert.False(e.b);
        Assert.Equal("نص", e.s);
        Assert.Equal(new[] { 3, 4, 5 }, e.ints);
        Assert.Empty(e.words);
        Assert.Equal(new[] { 1.0, 2.0 }, e.readOnly);
        // A nested record is filled in place: its absent field keeps what the outer record set.
        Assert.Equal(("set by the outer record", 11), (e.inner.name, e.inner.count));
        // The JSON gives no count here; the 3 comes from the initializer of the newly made Inner.
        Assert.Equal(("made", 3), (e.missing!.name, e.missing.count));
        Assert.Equal(new[] { ("x", 3), ("inner", 3) }, e.inners.Select(x => (x.name, x.count)));
        // The JSON sets y alone, so x stays 1 from the outer initializer: a struct is also filled
        // over its current value.
        Assert.Equal((1f, 5f), (e.point.x, e.point.y));
        Assert.Equal(70, e.Property);
        Assert.Equal(8, e.ReadOnlyProperty);
        Assert.Equal(9, e.readOnlyField);
        Assert.Equal(new DateTime(2020, 1, 1), e.unsupported);
        Assert.Equal(1, e.alsoUnsupported["k"]);
    }

    /// <summary>
    /// Each case is valid JSON of the wrong type or range for its field: 3000000000 is too large
    /// for an int, and 1e39 is beyond float's maximum of about 3.4e38. One bad element rejects a
    /// whole list, so [1,"2"] leaves ints at [1, 2]. A JSON null counts as a wrong type too.
    /// </summary>
    [Theory]
    [InlineData("i", "\"5\"")]
    [InlineData("i", "5.5")]
    [InlineData("i", "3000000000")]
    [InlineData("i", "null")]
    [InlineData("l", "true")]
    [InlineData("f", "1e39")]
    [InlineData("f", "\"1.5\"")]
    [InlineData("d", "[]")]
    [InlineData("b", "1")]
    [InlineData("s", "5")]
    [InlineData("s", "null")]
    [InlineData("ints", "[1,\"2\"]")]
    [InlineData("ints", "{}")]
    [InlineData("words", "\"a\"")]
    [InlineData("inner", "5")]
    [InlineData("inners", "[{},3]")]
    [InlineData("point", "[1,2]")]
    [InlineData("Property", "\"7\"")]
    public void WrongTypeKeepsTheInitialValueAndIsLoggedOncePerField(string field, string jsonValue)
    {
        // A good value beside the bad one shows that only the bad field keeps its initial value.
        var (initialPair, goodPair) = field == "d" ? ("\"l\":2", "\"l\":3") : ("\"d\":2.5", "\"d\":8.5");
        string json = "{\"" + field + "\":" + jsonValue + "," + goodPair + "}";
        // The expected text is a default record with just the good value changed. For field i that
        // means d becomes 8.5 and all else stays, so damage to any other written member also fails
        // the test.
        string expected = JsonRecord.ToJson(new Everything()).Replace(initialPair, goodPair);

        var first = JsonRecord.FromJson<Everything>(json);
        var second = new Everything();
        // True means the text was a usable object; a bad field inside it does not make the call
        // fail.
        Assert.True(JsonRecord.Populate(json, second));

        Assert.Equal(expected, JsonRecord.ToJson(first));
        Assert.Equal(expected, JsonRecord.ToJson(second));
        // The same JSON was read twice but one line is expected, so the report is remembered per
        // field. Several cases use the same field and each expects its own line, so that memory
        // has to start empty for each case.
        Assert.Single(Log.Lines, l => l.Contains("field " + field + " of Everything has the wrong type"));
    }

    [Fact]
    public void WrongTypeInsideANestedRecordKeepsOnlyThatInnerField()
    {
        var e = JsonRecord.FromJson<Everything>("{\"inner\":{\"name\":7,\"count\":12}}");

        Assert.Equal(("set by the outer record", 12), (e.inner.name, e.inner.count));
        // The message names the type that holds the field, Inner, not the outer record.
        Assert.Single(Log.Lines, l => l.Contains("field name of Inner has the wrong type"));
    }

    /// <summary>
    /// Here the text as a whole is unusable: broken syntax, or a root that is not an object. Two
    /// cases hold a good 9 before a stray brace or comma, so no field may be assigned until the
    /// whole text has proved readable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[{\"NumMinutesBetweenAds\":9}]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"NumMinutesBetweenAds\":9}}")]
    [InlineData("{\"NumMinutesBetweenAds\":9,}")]
    [InlineData(null)]
    public void UnusableJsonGivesDefaultsOrFalseAndALogLine(string? json)
    {
        var fresh = JsonRecord.FromJson<Settings>(json!);
        var target = new Settings { NumMinutesBetweenAds = 42 };

        Assert.False(JsonRecord.Populate(json!, target));
        Assert.Equal(4, fresh.NumMinutesBetweenAds);
        Assert.Equal(42, target.NumMinutesBetweenAds);
        // One line comes from FromJson and one from Populate; unlike wrong field types, this
        // message is repeated.
        Assert.Equal(2, Log.Lines.Count(l => l.StartsWith("JSON: cannot read Settings")));
    }

    [Fact]
    public void RecordsRoundTripThroughTheirJson()
    {
        var e = new Everything
        {
            i = int.MinValue, l = long.MaxValue, f = 0.1f, d = 1.0 / 3, b = false, s = "quote \" عربي",
            ints = [], words = ["x", "y"], missing = new Inner { name = "m" },
            inners = [new Inner { count = 1 }], point = new Point { x = -1, y = 0.5f }, Property = 3,
        };

        string json = JsonRecord.ToJson(e);
        var back = JsonRecord.FromJson<Everything>(json);

        // Everything has no value equality, so the two records are compared through their JSON.
        Assert.Equal(json, JsonRecord.ToJson(back));
        // A float is written in its own shortest form. Widened to double first, 0.1f would come
        // out as 0.10000000149011612.
        Assert.Contains("\"f\":0.1,", json);
        Assert.DoesNotContain("unsupported", json);
        Assert.DoesNotContain("ReadOnlyProperty", json);
    }

    [Fact]
    public void NullMembersAndNonFiniteNumbersWriteAsNullAndReadBackAsInitialValues()
    {
        // JSON has no number for NaN or infinity, so null is written instead. On reading, null is
        // a wrong type, which is what brings the initial values back.
        var e = new Everything { s = null!, ints = null!, f = float.NaN, d = double.PositiveInfinity };

        string json = JsonRecord.ToJson(e);
        var back = JsonRecord.FromJson<Everything>(json);

        Assert.Contains("\"s\":null", json);
        Assert.Contains("\"f\":null", json);
        Assert.Equal("initial", back.s);
        Assert.Equal(new[] { 1, 2 }, back.ints);
        Assert.Equal(1.5f, back.f);
    }

    [Fact]
    public void RecordsThatContainTheirOwnTypeWork()
    {
        var n = JsonRecord.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2,\"next\":{\"value\":3}},\"children\":[{\"value\":4}]}");
        Assert.Equal(3, n.next!.next!.value);
        Assert.Equal(4, n.children.Single().value);

        n.next.next.next = n; // a cycle is cut off instead of overflowing the stack
        string json = JsonRecord.ToJson(n);
        // Just the opening is compared, which leaves the depth of the cut open.
        Assert.StartsWith("{\"value\":1,\"next\":{\"value\":2,", json);
    }

    [Fact]
    public void StructRecordsAreFilledAndReturned()
    {
        var p = JsonRecord.FromJson<Point>("{\"x\":3,\"y\":4.5}");
        Assert.Equal((3f, 4.5f), (p.x, p.y));
        Assert.Equal("{\"x\":3,\"y\":4.5}", JsonRecord.ToJson(p));
    }
}
