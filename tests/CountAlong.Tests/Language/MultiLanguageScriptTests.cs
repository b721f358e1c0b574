/*
 * Checks how MultiLanguageScript shows texts and flags in Arabic and English. Build makes a scene
 * with one keyed text, one literal text and one flag image, all sharing the static current
 * language, and most tests step it, call changeLang and step again. Strings come from the fixture
 * folder and the language from the "currentLanguage" preference. The shared statics must be reset
 * before a scene is built, and a switch reaches the elements only at the next step.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using Xunit;

namespace CountAlong.Tests.Language;

using Text = CountAlong.Engine.Text;

public class MultiLanguageScriptTests
{
    private static readonly string FixtureRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Language");

    private sealed class Scene
    {
        public Runtime rt = null!;
        public Text key = null!, literal = null!;
        public MultiLanguageScript keyMl = null!, literalMl = null!;
        public Image flag = null!;
        public Sprite arFlag = null!, enFlag = null!;
    }

    /// <summary>
    /// A null storedLanguage leaves the preference unwritten, which is how a first launch is
    /// imitated.
    /// </summary>
    private static Scene Build(string? storedLanguage = null, string numType = "ar")
    {
        var s = new Scene();
        // The language and fonts are static, so without this a test would start with what the
        // previous one left.
        MultiLanguageScript.ResetShared();
        s.arFlag = new Sprite("ar", "ar.png", 8, 8, new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        s.enFlag = new Sprite("en", "en.png", 8, 8, new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        s.rt = Harness.WithScene(_ =>
        {
            // The asset root and preferences are set before any component is added, so that they
            // are in place when the scripts start.
            Assets.Root = FixtureRoot;
            if (storedLanguage != null) Prefs.SetString("currentLanguage", storedLanguage);
            Prefs.SetString("numsType", numType);
            // The style "ar" leaves digits such as 3 as they are, while "hi" turns them into
            // Arabic-Indic digits.
            NumsTypeController.numType = numType;
            var canvas = Canvas.Create();
            s.key = AddText(canvas.transform, "Title", "key:select.level");
            s.keyMl = s.key.gameObject.AddComponent<MultiLanguageScript>();
            s.keyMl.isToAlignRightLeft = true;
            // Without the "key:" prefix the text is shown as it stands instead of being looked up.
            s.literal = AddText(canvas.transform, "Literal", "ملعب 3");
            s.literalMl = s.literal.gameObject.AddComponent<MultiLanguageScript>();
            var flagRt = UI.Element("Flags", canvas.transform);
            s.flag = flagRt.gameObject.AddComponent<Image>();
            var flagMl = flagRt.gameObject.AddComponent<MultiLanguageScript>();
            // The order matters: index 0 is shown for Arabic and index 1 for English.
            flagMl.FlagsArray = new Sprite?[] { s.arFlag, s.enFlag };
        });
        return s;
    }

    private static Text AddText(Transform parent, string name, string text)
    {
        var rt = UI.Element(name, parent).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        return t;
    }

    [Fact]
    public void First_launch_shows_Arabic()
    {
        var s = Build();
        s.rt.Step(2);
        Assert.Equal("Arabic", MultiLanguageScript.currentLang);
        Assert.Equal(ArabicShaper.Fix("اختر المستوى", true, false), s.key.text);
        // The right alignment comes from isToAlignRightLeft, which Build sets on this element; in
        // English the same flag gives MiddleLeft.
        Assert.Equal(TextAnchor.MiddleRight, s.key.alignment);
        Assert.Same(s.arFlag, s.flag.sprite);
    }

    [Fact]
    public void Literal_Arabic_text_is_shaped_once_not_twice()
    {
        var s = Build();
        // Two frames pass, so that shaping repeated in the second one would have a chance to show.
        s.rt.Step(2);
        Assert.Equal(ArabicShaper.Fix("ملعب 3", true, false), s.literal.text);
    }

    [Fact]
    public void Toggling_twice_returns_to_the_first_language_and_stores_it()
    {
        var s = Build();
        s.rt.Step(2);
        var store = (PrefStore)Prefs.Current;
        // Starting up may already have saved, so the test counts from here: one save for each
        // toggle.
        int saves = store.SaveCount;
        s.keyMl.changeLang();
        Assert.Equal("English", Prefs.GetString("currentLanguage"));
        Assert.Equal(saves + 1, store.SaveCount);
        s.keyMl.changeLang();
        Assert.Equal("Arabic", MultiLanguageScript.currentLang);
        Assert.Equal("Arabic", Prefs.GetString("currentLanguage"));
        Assert.Equal(saves + 2, store.SaveCount);
    }

    [Fact]
    public void A_key_element_and_the_flag_follow_a_switch_on_the_next_frame()
    {
        var s = Build();
        s.rt.Step(2);
        s.keyMl.changeLang();
        // changeLang alone does not touch the text; the element renders the new language during
        // the following step.
        Assert.NotEqual("Choose a level", s.key.text);
        s.rt.Step();
        Assert.Equal("Choose a level", s.key.text);
        Assert.Same(MultiLanguageScript.en_font, s.key.font);
        Assert.Equal(TextAnchor.MiddleLeft, s.key.alignment);
        Assert.Same(s.enFlag, s.flag.sprite);
    }

    [Fact]
    public void A_literal_element_switched_to_Arabic_and_back_keeps_the_fixed_text_with_the_English_font()
    {
        // Starting in English leaves the Arabic literal unshaped, so the first switch is what
        // shapes it.
        var s = Build(storedLanguage: "English");
        s.rt.Step(2);
        Assert.Equal("ملعب 3", s.literal.text);
        s.literalMl.changeLang();
        s.rt.Step();
        var fixedText = ArabicShaper.Fix("ملعب 3", true, false);
        Assert.Equal(fixedText, s.literal.text);
        s.literalMl.changeLang();
        s.rt.Step();
        // The shaped string has replaced the literal, and switching back does not restore "ملعب
        // 3"; only the font changes.
        Assert.Equal(fixedText, s.literal.text);
        Assert.Same(MultiLanguageScript.en_font, s.literal.font);
    }

    [Fact]
    public void A_missing_key_gives_an_empty_text_and_its_log_line()
    {
        MultiLanguageScript.ResetShared();
        Text? t = null;
        var rt = Harness.WithScene(_ =>
        {
            Assets.Root = FixtureRoot;
            var canvas = Canvas.Create();
            t = AddText(canvas.transform, "Missing", "key:no.such.key");
            t.gameObject.AddComponent<MultiLanguageScript>();
        });
        rt.Step(2);
        Assert.Equal("", t!.text);
        // The log names the key without its "key:" prefix.
        Assert.Contains("The specified string does not exist: no.such.key", Log.Lines);
    }

    [Fact]
    public void An_English_key_element_uses_the_numeral_style_until_a_switch()
    {
        Text? t = null;
        MultiLanguageScript.ResetShared();
        var rt = Harness.WithScene(_ =>
        {
            Assets.Root = FixtureRoot;
            Prefs.SetString("currentLanguage", "English");
            // The style is set to "hi" while the language is English, to show that the first
            // rendering converts digits in English text too.
            NumsTypeController.numType = "hi";
            var canvas = Canvas.Create();
            t = AddText(canvas.transform, "Rounds", "key:rounds");
            t.gameObject.AddComponent<MultiLanguageScript>();
        });
        try
        {
            rt.Step(1);
            Assert.Equal("Round ١٢", t!.text);
            var ml = t.GetComponent<MultiLanguageScript>()!;
            ml.changeLang();
            rt.Step();
            ml.changeLang();
            rt.Step();
            // After switching to Arabic and back, the English text has plain digits although the
            // style is still "hi": the conversion belongs to the first rendering, not to a switch.
            Assert.Equal("Round 12", t.text);
        }
        finally { NumsTypeController.numType = "ar"; }
    }

    [Fact]
    public void Placeholders_show_until_values_are_given_at_a_rendering()
    {
        Text? t = null;
        MultiLanguageScript? ml = null;
        MultiLanguageScript.ResetShared();
        var rt = Harness.WithScene(_ =>
        {
            Assets.Root = FixtureRoot;
            Prefs.SetString("currentLanguage", "English");
            NumsTypeController.numType = "ar";
            var canvas = Canvas.Create();
            t = AddText(canvas.transform, "Score", "key:score");
            ml = t.gameObject.AddComponent<MultiLanguageScript>();
        });
        rt.Step(2);
        Assert.Equal("Score {0}", t!.text);
        // This stores the values and logs how many there are, but renders nothing: the next step
        // still shows "Score {0}".
        ml!.setReplaceHolder(new[] { "40" });
        Assert.Contains("replaceHolders length1", Log.Lines);
        rt.Step();
        Assert.Equal("Score {0}", t.text);
        ml.changeLang();
        rt.Step();
        // The switch renders the text again, now with the value. It is Arabic by then, so the test
        // looks for the number alone, which the "ar" style leaves in plain digits.
        Assert.Contains("40", t.text);
    }
}
