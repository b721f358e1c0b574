/*
 * Checks the packaged English and Arabic strings end to end: both tables must hold the same keys,
 * and the characters shown must have glyphs in the language's font or its fallback and a place in
 * the atlas. Problems are gathered across both languages and reported in one assertion.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Text;

/// <summary>The packaged language table and fonts work with the text services.</summary>
public class PackagedTextTests
{
    [Fact]
    public void Every_key_has_a_string_in_both_languages_that_the_fonts_and_their_atlas_can_draw()
    {
        var atlas = new HashSet<int>(CountAlong.Drawing.FontAtlas.Codepoints());
        Harness.New();
        var arabicFont = Assets.Load<FontAsset>("Font/Arabic/HACEN SAUDI ARABIA XL");
        var englishFont = Assets.Load<FontAsset>("Font/English/COOPERBLACKSTD");
        Assert.NotNull(arabicFont);
        Assert.NotNull(englishFont);

        string xml = Assets.LoadText("Texts/Languages")!.text;
        var table = StringTable.Cached("Texts/Languages", xml);
        var english = table.Languages["English"];
        var arabic = table.Languages["Arabic"];
        // Sorting makes key order irrelevant. The loop below relies on this equality, as it walks
        // the English keys for both languages.
        Assert.Equal(english.Keys.OrderBy(k => k), arabic.Keys.OrderBy(k => k));

        var undrawable = new List<string>();
        foreach (var (language, font) in new[] { ("English", englishFont!), ("Arabic", arabicFont!) })
        {
            var reader = new StringTable("Texts/Languages", language);
            foreach (string key in english.Keys)
            {
                string shown = reader.getString(key);
                // Arabic is tested as Fix returns it, since shaping can replace stored letters
                // with other code points.
                if (language == "Arabic") shown = ArabicShaper.Fix(shown, true, true);
                foreach (char c in shown)
                {
                    // A missing fallback gives null, which "!= true" counts as having no glyph.
                    if (c >= ' ' && !font.HasGlyph(c) && font.Fallback?.HasGlyph(c) != true)
                        undrawable.Add($"{language} {key}: U+{(int)c:X4}");
                    // The window draws text from the atlas alone: a glyph left out of it is not shown.
                    if (c >= ' ' && !atlas.Contains(c)) undrawable.Add($"{language} {key}: U+{(int)c:X4} not in the font atlas");
                }
            }
        }
        Assert.True(undrawable.Count == 0, string.Join("\n", undrawable.Distinct()));
        Assert.Empty(Log.Lines);
    }
}
