using System.Text;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Text;

public class ArabicShaperTests
{
    private const char Beh = '\u0628';
    private const char Fatha = '\u064E';

    private static string Cps(params int[] codePoints)
    {
        var sb = new StringBuilder();
        foreach (int cp in codePoints) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    private static string Hex(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4")));

    private enum Position { Isolated, Initial, Medial, Final }

    // What a letter of the given joining type shows in each position, with its fallbacks when the
    // database has no form of that kind: the isolated form, then the letter itself.
    private static int ExpectedForm(int letter, Position position)
    {
        var forms = UnicodeFiles.PresentationForms[letter];
        char type = UnicodeFiles.JoiningType(letter);
        string kind = (position, type) switch
        {
            (Position.Initial, 'D') => "initial",
            (Position.Medial, 'D') => "medial",
            (Position.Medial, 'R') => "final",
            (Position.Final, 'D' or 'R') => "final",
            _ => "isolated",
        };
        if (forms.TryGetValue(kind, out int form)) return form;
        return forms.TryGetValue("isolated", out int iso) ? iso : letter;
    }

    [Fact]
    public void Every_letter_with_presentation_forms_takes_the_form_of_its_position()
    {
        var letters = UnicodeFiles.PresentationForms.Keys.Where(cp => cp is >= 0x0600 and <= 0x06FF).OrderBy(cp => cp).ToList();
        Assert.NotEmpty(letters);
        var failures = new List<string>();
        foreach (int letter in letters)
        {
            char x = (char)letter;
            // Logical text, and where the letter lands in the right-to-left display string.
            var cases = new (Position Position, string Text, int Index)[]
            {
                (Position.Isolated, $"{x}", 0),
                (Position.Initial, $"{x}{Beh}", 1),
                (Position.Medial, $"{Beh}{x}{Beh}", 1),
                (Position.Final, $"{Beh}{x}", 0),
            };
            foreach (var (position, text, index) in cases)
            {
                int expected = ExpectedForm(letter, position);
                // Marks between the letters are transparent: with the marks dropped the result is the same.
                string marked = string.Join(Fatha, text.ToCharArray()) + Fatha;
                foreach (string input in new[] { text, marked })
                {
                    string shown = ArabicShaper.Fix(input, false, false);
                    if (shown.Length != text.Length || shown[index] != expected)
                        failures.Add($"U+{letter:X4} {position} in [{Hex(input)}]: got [{Hex(shown)}], expected U+{expected:X4} at {index}");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(30)));
    }

    public static TheoryData<string, string, string> Ligatures => new()
    {
        // lam + each alef alone, then after a dual-joining letter (final form, the beh turns initial)
        { "lam alef", "\u0644\u0627", Cps(0xFEFB) },
        { "lam alef madda", "\u0644\u0622", Cps(0xFEF5) },
        { "lam alef hamza above", "\u0644\u0623", Cps(0xFEF7) },
        { "lam alef hamza below", "\u0644\u0625", Cps(0xFEF9) },
        { "beh lam alef", "\u0628\u0644\u0627", Cps(0xFEFC, 0xFE91) },
        { "beh lam alef madda", "\u0628\u0644\u0622", Cps(0xFEF6, 0xFE91) },
        { "beh lam alef hamza above", "\u0628\u0644\u0623", Cps(0xFEF8, 0xFE91) },
        { "beh lam alef hamza below", "\u0628\u0644\u0625", Cps(0xFEFA, 0xFE91) },
        // after a right-joining letter the ligature stands alone; the letter after it cannot join it
        { "dal lam alef", "\u062F\u0644\u0627", Cps(0xFEFB, 0xFEA9) },
        { "lam alef beh", "\u0644\u0627\u0628", Cps(0xFE8F, 0xFEFB) },
        // a mark between lam and alef does not stop the ligature and stays on it
        { "lam fatha alef", "\u0644\u064E\u0627", Cps(0xFEFB, 0x064E) },
        // lam + alef wasla has no ligature: lam initial, alef wasla final
        { "lam alef wasla", "\u0644\u0671", Cps(0xFB51, 0xFEDF) },
        // "salam": seen, initial; lam-alef, final; meem, isolated (the alef does not join to the left)
        { "salam", "\u0633\u0644\u0627\u0645", Cps(0xFEE1, 0xFEFC, 0xFEB3) },
    };

    [Theory]
    [MemberData(nameof(Ligatures))]
    public void Lam_alef_forms_its_ligature(string name, string text, string expected)
    {
        Assert.True(expected == ArabicShaper.Fix(text, true, false), $"{name}: {Hex(ArabicShaper.Fix(text, true, false))}");
    }

    [Theory]
    // kataba: kaf initial, teh medial, beh final, each followed by its fatha
    [InlineData("\u0643\u064E\u062A\u064E\u0628\u064E", true, "\uFE90\u064E\uFE98\u064E\uFEDB\u064E")]
    [InlineData("\u0643\u064E\u062A\u064E\u0628\u064E", false, "\uFE90\uFE98\uFEDB")]
    // shadda and fatha stacked on one letter keep their logical order after it
    [InlineData("\u0645\u0651\u064E", true, "\uFEE1\u0651\u064E")]
    [InlineData("\u0645\u0651\u064E", false, "\uFEE1")]
    // tatweel joins: the beh before it turns initial
    [InlineData("\u0628\u0640", true, "\u0640\uFE91")]
    // a zero-width non-joiner breaks the joining and is not drawn
    [InlineData("\u0628\u200C\u0628", true, "\uFE8F\uFE8F")]
    public void Marks_are_kept_behind_their_letter_or_dropped(string text, bool showTashkeel, string expected)
    {
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Fix(text, showTashkeel, false)));
    }

    public static TheoryData<string, string, bool, string> Layouts => new()
    {
        // question titles: composed right to left, shown so that they read as arithmetic
        { "greater", "? > 7", false, "7 < ?" },
        { "smaller", " ? < 7", false, "7 > ?" },
        { "one before", " ?  = 1 - 7", false, "7 - 1 = ?" },
        { "one after", " ?  = 1 + 7", false, "7 + 1 = ?" },
        { "formula", " ? = 2 - 5", false, "5 - 2 = ?" },
        { "equals", "? = 10", false, "10 = ?" },
        { "eastern digits", "? > 10", true, "\u0661\u0660 < ?" },
        // titles whose digits were already written in the Eastern style
        { "eastern greater", "? > \u0661\u0660", false, "\u0661\u0660 < ?" },
        { "eastern formula", " ? = \u0662 - \u0665", false, "\u0665 - \u0662 = ?" },
        // digit and Latin runs keep their order inside Arabic; the Arabic reads right to left
        { "digits after a word", "\u0639\u062F\u062F 123", false, "123 \uFEA9\uFEAA\uFECB" },
        { "hindu digits after a word", "\u0639\u062F\u062F 123", true, "\u0661\u0662\u0663 \uFEA9\uFEAA\uFECB" },
        { "latin words", "\u0628\u0627\u0628 Hello World", false, "Hello World \uFE8F\uFE8E\uFE91" },
        { "latin then arabic", "Tap \u0628\u0627\u0628", false, "\uFE8F\uFE8E\uFE91 Tap" },
        // brackets and angle signs are mirrored where they run right to left
        { "brackets around a word", "(\u0628\u0627\u0628)", false, "(\uFE8F\uFE8E\uFE91)" },
        { "square and curly", "[\u0628] {\u0628}", false, "{\uFE8F} [\uFE8F]" },
        { "angles", "\u0628 < \u0628", false, "\uFE8F > \uFE8F" },
        { "number in brackets", "(7)", false, "(7)" },
        // brackets around Latin text keep it left to right
        { "latin in brackets", "\u0628 (ok)", false, "(ok) \uFE8F" },
        // each line is laid out on its own, lines stay in order
        { "two lines", "\u0628\u0627 1\n\u062F 2", false, "1 \uFE8E\uFE91\n2 \uFEA9" },
        { "crlf", "\u0628\r\n\u062F", false, "\uFE8F\r\n\uFEA9" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Text_is_ordered_as_a_right_to_left_paragraph(string name, string text, bool hindu, string expected)
    {
        string shown = ArabicShaper.Fix(text, true, hindu);
        Assert.True(Collapse(expected) == Collapse(shown), $"{name}: [{shown}] {Hex(shown)}");
    }

    // Leading, trailing and doubled blanks move with the reordering; the tests compare the words.
    private static string Collapse(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void Title_blanks_move_to_the_mirrored_side()
    {
        Assert.Equal("7 - 1 =  ? ", ArabicShaper.Fix(" ?  = 1 - 7", true, false));
    }

    [Fact]
    public void Empty_and_null_text_give_empty_text()
    {
        Assert.Equal("", ArabicShaper.Fix("", true, true));
        Assert.Equal("", ArabicShaper.Fix(null!, false, false));
    }

    [Fact]
    public void Supplementary_characters_keep_their_surrogate_pairs()
    {
        // an emoji between Arabic words moves with the words but stays one character
        string shown = ArabicShaper.Fix("\u0628 \U0001F600 \u062F", true, false);
        Assert.Equal("\uFEA9 \U0001F600 \uFE8F", shown);
    }

    [Fact]
    public void Any_string_returns_without_exception()
    {
        var random = new Random(20240611);
        int[] pool =
        {
            0x0627, 0x0628, 0x0644, 0x0622, 0x0623, 0x0625, 0x0647, 0x0629, 0x064A, 0x0649, 0x0621, 0x0640,
            0x064B, 0x064E, 0x0651, 0x0652, 0x0670, 0x0660, 0x0669, 0x06F5, 0x0677, 0x06D3, 0xFEFB, 0xFE8F,
            '0', '5', '9', 'a', 'Z', ' ', ' ', '(', ')', '[', ']', '{', '}', '<', '>', '?', '=', '+', '-', '.',
            ',', ':', '%', '$', '#', '\t', '\n', '\r', '\0', '\u001F', '\u0085', '\u00AD', '\u200C', '\u200D',
            '\u200E', '\u200F', '\u202A', '\u202B', '\u202C', '\u202D', '\u202E', '\u2066', '\u2067', '\u2068',
            '\u2069', '\u2029', '\u05D0', '\u0301', '\u2329', '\u3009', 0xD800, 0xDBFF, 0xDC00, 0xDFFF, 0xFFFF,
        };
        var sb = new StringBuilder();
        for (int i = 0; i < 100_000; i++)
        {
            sb.Clear();
            int length = random.Next(0, 24);
            for (int k = 0; k < length; k++)
            {
                int pick = random.Next(10);
                if (pick < 7) sb.Append((char)pool[random.Next(pool.Length)]);
                else if (pick < 9) sb.Append((char)random.Next(0, 0x10000));
                else sb.Append(char.ConvertFromUtf32(random.Next(0x10000, 0x110000)));
            }
            string text = sb.ToString();
            bool tashkeel = random.Next(2) == 0, hindu = random.Next(2) == 0;
            string shown = ArabicShaper.Fix(text, tashkeel, hindu);
            Assert.True(shown.Length <= text.Length, $"grew: {Hex(text)}");
            // a word stays one word: nothing the shaper adds splits it
            if (!text.Any(char.IsWhiteSpace)) Assert.False(shown.Any(char.IsWhiteSpace), $"split: {Hex(text)}");
        }
    }
}
