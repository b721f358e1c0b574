/*
 * Checks how Arabic text is shaped, broken into lines and given digits. Element builds a Text of a
 * chosen width in a fresh scene, ArabicMultipleLineFix.Fix lays a string out for it, and
 * LogicalWords turns a display line back into reading order for comparison. Expected words go
 * through ArabicShaper as well, so these tests pin order, breaks and digits rather than letter
 * forms. The numeral style is static state, which Element sets and tests that change it must
 * restore.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using Xunit;

namespace CountAlong.Tests.Language;

using Text = CountAlong.Engine.Text;

public class ArabicMultipleLineFixTests
{
    // Without a font the layout uses fixed metrics (0.55 em per character), so widths are predictable.
    private static Text Element(float width, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, float fontSize = 20)
    {
        Text? t = null;
        Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var rt = UI.Element("Label", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 400));
            t = rt.gameObject.AddComponent<Text>();
            t.fontSize = fontSize;
            t.horizontalOverflow = wrap;
        });
        // Sets the style that the expected strings assume, whatever an earlier test left behind. A
        // test that wants another style must set it after calling Element.
        NumsTypeController.numType = "ar";
        return t!;
    }

    private static string Shaped(string word) => ArabicShaper.Fix(word, true, false);

    /// <summary>The logical words of one display line: built right to left, so read it backwards.</summary>
    private static string[] LogicalWords(string line) => line.Split(' ').Reverse().ToArray();

    [Fact]
    public void A_single_word_is_one_line()
    {
        // Five characters at 0.55 * 20 = 11 units make 55, wider than the element, yet a single
        // word is not broken.
        var t = Element(50);
        var result = ArabicMultipleLineFix.Fix("مرحبا", t);
        Assert.Equal(Shaped("مرحبا"), result);
        Assert.DoesNotContain('\n', result);
    }

    [Fact]
    public void Empty_text_gives_empty_text()
    {
        Assert.Equal("", ArabicMultipleLineFix.Fix("", Element(300)));
    }

    [Fact]
    public void A_narrow_element_breaks_a_sentence_with_its_first_words_on_the_first_line()
    {
        string[] words = { "واحد", "اثنان", "ثلاثة", "أربعة", "خمسة", "ستة", "سبعة" };
        // At 11 units per character a line of 140 holds 12 characters, so the seven words need at
        // least three lines.
        var t = Element(140);
        var result = ArabicMultipleLineFix.Fix(string.Join(' ', words), t);
        var lines = result.Split('\n');
        Assert.True(lines.Length >= 3, result);
        // Reading each line right to left, top to bottom, gives the sentence in order.
        var read = lines.SelectMany(LogicalWords).ToArray();
        Assert.Equal(words.Select(Shaped), read);
        // Breaking the already reversed sentence would put its last words on the first line; this
        // catches that.
        Assert.Equal(Shaped(words[0]), LogicalWords(lines[0])[0]);
        // Every line fits the element, so the renderer never wraps it again.
        foreach (var line in lines)
            Assert.True(TextLayout.Measure(null, 20, line) <= 140 || !line.Contains(' '), line);
    }

    [Fact]
    public void Paragraphs_stay_in_order_and_a_wide_element_keeps_each_on_one_line()
    {
        var t = Element(1200);
        var result = ArabicMultipleLineFix.Fix("العب معنا\nتعلم الأرقام", t);
        var lines = result.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(new[] { Shaped("العب"), Shaped("معنا") }, LogicalWords(lines[0]));
        Assert.Equal(new[] { Shaped("تعلم"), Shaped("الأرقام") }, LogicalWords(lines[1]));
    }

    [Fact]
    public void An_element_that_does_not_wrap_skips_measuring_and_converts_digits()
    {
        // Narrower than one 11-unit character, so wrapping to this width would break the text at
        // once.
        var t = Element(10, HorizontalWrapMode.Overflow);
        // A marker: if Fix wrote to the element while measuring, this text would be gone.
        t.text = "untouched";
        NumsTypeController.numType = "hi";
        try
        {
            var result = ArabicMultipleLineFix.Fix("الجولة 12 من 30", t);
            Assert.Equal("untouched", t.text);
            Assert.DoesNotContain('\n', result);
            Assert.Contains("١٢", result);
            Assert.Contains("٣٠", result);
            Assert.DoesNotContain("1", result);
        }
        finally { NumsTypeController.numType = "ar"; }
    }

    [Fact]
    public void Fix_scripts_shape_their_element_when_the_scene_starts()
    {
        Text? a = null, b = null;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            a = UI.Element("A", canvas.transform).gameObject.AddComponent<Text>();
            // The word carries a vowel mark. The expected value passes false as the shaper's
            // second argument, matching tashkil.
            a.text = "سَلام";
            a.gameObject.AddComponent<FixArabicTextScript>().tashkil = false;
            b = UI.Element("B", canvas.transform).gameObject.AddComponent<Text>();
            // This script takes its input from its own text field, not from the Text element,
            // which starts without one.
            b.gameObject.AddComponent<FixGUITextCS>().text = "رقم 7";
        });
        rt.Step();
        Assert.Equal(ArabicShaper.Fix("سَلام", false, false), a!.text);
        // The script logs the text before and after shaping, in that order.
        Assert.Equal(new[] { "Text = سَلام", "Text = " + a.text }, Log.Lines.Where(l => l.StartsWith("Text = ")));
        Assert.Equal(ArabicShaper.Fix("رقم 7", true, true), b!.text);
        Assert.Contains("٧", b.text);
    }
}
