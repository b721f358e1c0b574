/*
 * Checks that a language switch keeps the words last written to an element by code, and that
 * Arabic is shaped only once. Literal builds a scene with one Text and a MultiLanguageScript
 * beside it, and changeLang then toggles between English and Arabic. The expected string comes
 * from Shaped, which runs the logical text through the Arabic fixer.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using Xunit;

namespace CountAlong.Tests.Shell;

using Text = CountAlong.Engine.Text;

public class LanguageSwitchTests
{
    /// <summary>
    /// The language is stored before the component is added, and two frames pass so that it has
    /// dealt with the initial text before a test overwrites it.
    /// </summary>
    private static (Runtime rt, Text text, MultiLanguageScript ml) Literal(string language, string initial)
    {
        Text text = null!;
        MultiLanguageScript ml = null!;
        var rt = Harness.WithScene(_ =>
        {
            Prefs.SetString("currentLanguage", language);
            NumsTypeController.numType = "ar";
            var canvas = Canvas.Create();
            var rect = UI.Element("Score", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
            text = rect.gameObject.AddComponent<Text>();
            text.text = initial;
            ml = rect.gameObject.AddComponent<MultiLanguageScript>();
        });
        rt.Step(2);
        return (rt, text, ml);
    }

    /// <summary>
    /// The fixer is given the Text element as well as the string, so the probe copies the font, the
    /// font size and the 900 by 100 box of the element under test.
    /// </summary>
    private static string Shaped(string logical, Text like)
    {
        var probe = UI.Element("Probe", like.transform.parent!).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var t = probe.gameObject.AddComponent<Text>();
        t.font = like.font;
        t.fontSize = like.fontSize;
        return ArabicMultipleLineFix.Fix(logical, t);
    }

    [Fact]
    public void Text_that_code_wrote_in_English_survives_a_switch_to_Arabic()
    {
        var (rt, text, ml) = Literal("English", "السؤال");
        text.text = "النقاط 50";

        ml.changeLang();
        rt.Step();

        Assert.Equal(Shaped("النقاط 50", text), text.text);
    }

    [Fact]
    public void Text_that_code_wrote_while_Arabic_was_shown_survives_a_round_trip()
    {
        var (rt, text, ml) = Literal("Arabic", "السؤال");
        text.text = "كم 7";

        ml.changeLang();
        rt.Step();
        ml.changeLang();
        rt.Step();

        Assert.Equal(Shaped("كم 7", text), text.text);
    }

    [Fact]
    public void Text_this_component_shaped_is_not_shaped_twice()
    {
        var (rt, text, ml) = Literal("Arabic", "ثلاثة أقلام");
        // Taken after the first frames, so this is already shaped. After the round trip the text
        // must equal both this and a single fresh shaping.
        var shown = text.text;

        ml.changeLang();
        rt.Step();
        ml.changeLang();
        rt.Step();

        Assert.Equal(shown, text.text);
        Assert.Equal(Shaped("ثلاثة أقلام", text), text.text);
    }
}
