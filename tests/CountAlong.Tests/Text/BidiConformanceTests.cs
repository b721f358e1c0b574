/*
 * Checks right-to-left text ordering against the Unicode conformance data at two levels.
 * RightToLeftCases reads and filters the data file for both tests. The first test hands code
 * points to Bidi.Reorder and compares levels and visual order directly. The second sends the same
 * cases through ArabicShaper.Fix, leaves out those where shaping changes more than letter forms,
 * and compares the resulting text. Mismatches are collected and reported together, with the line
 * number of each case, rather than stopping at the first.
 */
using System.Text;
using CountAlong.Engine;
using Xunit;
using Xunit.Abstractions;

namespace CountAlong.Tests.Text;

/// <summary>
/// Runs the engine's ordering against BidiCharacterTest.txt: every case whose paragraph is
/// right-to-left (given, or found by the auto rule) and that has no explicit embedding, override or
/// isolate controls, which the engine does not support.
/// </summary>
public class BidiConformanceTests
{
    private static readonly HashSet<string> ExplicitClasses =
        new() { "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI" };

    private readonly ITestOutputHelper _output;

    public BidiConformanceTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Levels and Text are indexed in logical order, and a level of "x" marks a character that is
    /// removed from display. Visual lists the logical indexes of the remaining characters from left
    /// to right, so it can be shorter than Text.
    /// </summary>
    private sealed record Case(int Line, int[] Text, string[] Levels, int[] Visual);

    /// <summary>
    /// Built on first use and then shared, since both tests look up a class for each character of
    /// many cases.
    /// </summary>
    private static readonly Lazy<Dictionary<int, string>> BidiClasses = new(() =>
    {
        var result = new Dictionary<int, string>();
        foreach (var f in UnicodeFiles.Fields("UnicodeData.txt")) result[UnicodeFiles.Hex(f[0])] = f[4];
        return result;
    });

    /// <summary>
    /// Code points without an entry of their own give "?", which matches no explicit class, so
    /// their cases are still run.
    /// </summary>
    private static string ClassOf(int cp) => BidiClasses.Value.TryGetValue(cp, out var c) ? c : "?";

    private static List<Case> RightToLeftCases(out int skippedExplicit)
    {
        var cases = new List<Case>();
        skippedExplicit = 0;
        int lineNo = 0;
        foreach (string raw in UnicodeFiles.ReadLines("BidiCharacterTest.txt"))
        {
            // Counted before blank and comment lines are skipped, so that a reported number
            // matches the line in the data file.
            lineNo++;
            if (raw.Length == 0 || raw[0] == '#') continue;
            string[] f = raw.Split(';');
            int direction = int.Parse(f[1]);
            int paragraphLevel = int.Parse(f[2]);
            // Direction 0 is left-to-right, 1 right-to-left and 2 the auto rule. Field 2 holds the
            // level that results, so auto cases stay in when they resolve to 1.
            if (paragraphLevel != 1 || direction == 0) continue;
            int[] text = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(UnicodeFiles.Hex).ToArray();
            if (text.Any(cp => ExplicitClasses.Contains(ClassOf(cp))))
            {
                skippedExplicit++;
                continue;
            }
            string[] levels = f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int[] visual = f[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            cases.Add(new Case(lineNo, text, levels, visual));
        }
        return cases;
    }

    [Fact]
    public void Levels_and_visual_order_match_the_conformance_file()
    {
        var cases = RightToLeftCases(out int skipped);
        var failures = new List<string>();
        var classesSeen = new SortedSet<string>();
        int ourClassesOnly = 0;
        // Used only for the count in the test output; cases with other classes are compared all
        // the same.
        var ours = new HashSet<string> { "L", "AL", "EN", "AN", "ES", "ET", "CS", "NSM", "WS", "ON" };
        foreach (var c in cases)
        {
            var levels = new byte[c.Text.Length];
            var visual = new int[c.Text.Length];
            // The paragraph level is passed as 1 even for auto cases, so finding the direction is
            // not tested here.
            int count = Bidi.Reorder(c.Text, 1, levels, visual);

            // The count must match first: it is the number of displayed characters, and entries of
            // visual beyond it are not compared.
            bool ok = count == c.Visual.Length && visual.AsSpan(0, count).SequenceEqual(c.Visual);
            for (int i = 0; ok && i < c.Text.Length; i++)
            {
                string expected = c.Levels[i];
                // A removed character must carry the marker value instead of a number; the others
                // are compared as decimal text.
                ok = expected == "x" ? levels[i] == Bidi.Removed : levels[i].ToString() == expected;
            }
            // The cap only limits the report: one recorded failure is enough to fail the test.
            if (!ok && failures.Count < 20)
            {
                failures.Add($"line {c.Line}: levels {string.Join(' ', levels.Select(l => l == Bidi.Removed ? "x" : l.ToString()))}" +
                             $" order {string.Join(' ', visual.Take(count))}");
            }
            var classes = c.Text.Select(ClassOf).ToList();
            classesSeen.UnionWith(classes);
            if (classes.All(ours.Contains)) ourClassesOnly++;
        }
        _output.WriteLine($"{cases.Count} right-to-left cases run ({ourClassesOnly} of them only with the classes " +
                          $"{string.Join(' ', ours)}), {skipped} skipped for explicit controls; classes seen: {string.Join(' ', classesSeen)}");
        // Guards against passing with nothing compared, for instance if the filter let no case
        // through.
        Assert.NotEmpty(cases);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Fix_output_follows_the_conformance_order_for_texts_it_does_not_shape()
    {
        // Cases without marks (which the shaper moves back behind their letter) and without lam-alef
        // pairs (which become one ligature); letters are mapped back from their presentation forms.
        var formToBase = UnicodeFiles.FormToBase();
        var failures = new List<string>();
        int run = 0;
        foreach (var c in RightToLeftCases(out _))
        {
            if (c.Text.Any(cp => ClassOf(cp) == "NSM")) continue;
            if (HasLamAlef(c.Text)) continue;
            // Each code point is cast to a single char below, which would cut off values above
            // FFFF, and lone surrogates are not characters.
            if (c.Text.Any(cp => cp > 0xFFFF || (cp >= 0xD800 && cp <= 0xDFFF))) continue;
            run++;
            var sb = new StringBuilder();
            foreach (int cp in c.Text) sb.Append((char)cp);
            string fixedText = ArabicShaper.Fix(sb.ToString(), true, false);

            var expected = new StringBuilder();
            foreach (int i in c.Visual)
            {
                int cp = c.Text[i];
                // Odd levels run right to left, so a "(" at level 1 is expected as ")". Parsing is
                // sound because Visual lists only displayed characters, whose levels are numbers
                // and not "x".
                if (int.Parse(c.Levels[i]) % 2 == 1) cp = UnicodeFiles.Mirror(cp);
                expected.Append((char)cp);
            }
            var actual = new StringBuilder();
            // Undoes the shaping so that only order and mirroring are compared: the initial form
            // FE91 turns back into beh, 0628. Characters that are not presentation forms pass
            // unchanged.
            foreach (char ch in fixedText) actual.Append(formToBase.TryGetValue(ch, out int b) ? (char)b : ch);
            if (actual.ToString() != expected.ToString() && failures.Count < 20)
                failures.Add($"line {c.Line}: got {Hex(actual.ToString())}, expected {Hex(expected.ToString())}");
        }
        _output.WriteLine($"{run} cases compared through Fix");
        Assert.True(run > 0);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Lam and an alef anywhere: invisible characters between them do not stop the ligature.
    private static bool HasLamAlef(int[] text) =>
        text.Contains(0x0644) && text.Any(cp => cp is 0x0622 or 0x0623 or 0x0625 or 0x0627);

    private static string Hex(string s) => string.Join(' ', s.Select(ch => ((int)ch).ToString("X4")));
}
