/*
 * Checks the digit style switch: "ar" leaves text as it is, "hi" turns digits into Arabic-Indic
 * ones, and the same style picks numeral sprites and the button's picture. Style and sprite cache
 * are static, so the tests lean on the base constructor, which xUnit runs anew for each test case,
 * to reset both. Text conversion needs no runtime, sprite tests call NewRun first to point the
 * assets at the fixtures, and button tests go through Button, which builds a scene and steps it
 * once.
 */
using CountAlong.Engine;
using CountAlong.Game.Language;
using Xunit;

namespace CountAlong.Tests.Progression;

public class NumsTypeControllerTests : ProgressionTest
{
    private const string Sheet = NumsTypeController.NUMS_SHEET;

    /// <summary>
    /// Conversion works in one direction: "ar" does not turn eastern digits back into western ones,
    /// while "hi" maps digits of several scripts and leaves letters, signs and spaces alone. Empty
    /// text gives empty text.
    /// </summary>
    [Theory]
    [InlineData("ar", "3 + 4 = 7", "3 + 4 = 7")]
    [InlineData("ar", "٣ + ٤", "٣ + ٤")]
    [InlineData("hi", "3 + 4 = 7", "٣ + ٤ = ٧")]
    [InlineData("hi", "٣ + ٤ = ٧", "٣ + ٤ = ٧")]
    [InlineData("hi", "? > 10", "? > ١٠")]
    [InlineData("hi", "۷ ७ 9", "٧ ٧ ٩")] // extended Arabic-Indic and Devanagari digits too
    [InlineData("hi", "key: abc", "key: abc")]
    [InlineData("hi", "", "")]
    public void Digits_follow_the_style(string style, string input, string expected)
    {
        NumsTypeController.numType = style;
        Assert.Equal(expected, NumsTypeController.ConvertToEasternArabicNumerals(input));
    }

    [Fact]
    public void Before_any_controller_started_digits_are_eastern()
    {
        // This value comes from ResetState in the base constructor. It differs from the "ar" that
        // a controller picks when nothing is stored.
        Assert.Equal("hi", NumsTypeController.numType);
        Assert.Equal("١٢٠", NumsTypeController.ConvertToEasternArabicNumerals("120"));
    }

    [Fact]
    public void Numeral_sprites_by_text_integer_and_truncated_float()
    {
        NewRun();
        NumsTypeController.numType = "ar";
        Assert.Equal("ar_7", NumsTypeController.getSpriteByName(Sheet, "7")?.name);
        Assert.Equal("ar_7", NumsTypeController.getSpriteByName(Sheet, 7)?.name);
        Assert.Equal("ar_7", NumsTypeController.getSpriteByName(Sheet, 7.9f)?.name);
        // Floats are cut toward zero, so -0.5 becomes 0; rounding down would ask for -1.
        Assert.Equal("ar_0", NumsTypeController.getSpriteByName(Sheet, -0.5f)?.name);
        Assert.Equal("ar_10", NumsTypeController.getSpriteByName(Sheet, 10)?.name);
        Assert.Equal("ar_numType", NumsTypeController.getSpriteByName(Sheet, "numType")?.name);
        NumsTypeController.numType = "hi";
        Assert.Equal("hi_7", NumsTypeController.getSpriteByName(Sheet, 7)?.name);
        // A number without a sprite and a sheet that does not exist both give null instead of
        // throwing.
        Assert.Null(NumsTypeController.getSpriteByName(Sheet, 42));
        Assert.Null(NumsTypeController.getSpriteByName("Images/none/sheet", 1));
    }

    [Fact]
    public void The_first_request_caches_the_whole_sheet_for_both_styles()
    {
        NewRun();
        NumsTypeController.numType = "ar";
        Assert.Null(NumsTypeController.spritesDic);
        var seven = NumsTypeController.getSpriteByName(Sheet, 7);

        var cache = NumsTypeController.spritesDic!;
        // Keys are sheet path, underscore and sprite name. The name carries the style, so one
        // dictionary holds both sets side by side and switching style needs no reload.
        Assert.Equal(24, cache.Count);
        Assert.Same(seven, cache[Sheet + "_ar_7"]);
        Assert.Contains(Sheet + "_hi_3", cache.Keys);
        Assert.Contains(Sheet + "_hi_numType", cache.Keys);

        // Later requests, in either style, no longer need the packaged sheet.
        Assets.Root = Harness.TempDir();
        NumsTypeController.numType = "hi";
        Assert.Equal("hi_3", NumsTypeController.getSpriteByName(Sheet, 3)?.name);
        Assert.Equal("hi_7", NumsTypeController.getSpriteByName(Sheet, "7")?.name);
        NumsTypeController.numType = "ar";
        Assert.Same(seven, NumsTypeController.getSpriteByName(Sheet, 7));
        Assert.Equal(24, cache.Count);
    }

    /// <summary>
    /// Runs the given action before the controller is added, so a stored preference is in place
    /// when the controller reads it. The step lets the controller start and set its image before
    /// the caller looks.
    /// </summary>
    private static (Runtime rt, NumsTypeController ctl, Image img) Button(Action? before = null)
    {
        NumsTypeController? ctl = null;
        Image? img = null;
        var rt = SceneRun(_ =>
        {
            before?.Invoke();
            var go = new GameObject("NumsTypeButton");
            img = go.AddComponent<Image>();
            ctl = go.AddComponent<NumsTypeController>();
        });
        rt.Step();
        return (rt, ctl!, img!);
    }

    [Theory]
    [InlineData(null, "ar")]
    [InlineData("ar", "ar")]
    [InlineData("hi", "hi")]
    public void Scene_start_takes_the_stored_style_and_shows_its_button(string? stored, string expected)
    {
        // For null no key is written at all, which tests the default rather than an empty stored
        // value.
        var (_, _, img) = Button(() => { if (stored != null) Prefs.SetString("numsType", stored); });
        Assert.Equal(expected, NumsTypeController.numType);
        Assert.Equal(expected + "_numType", img.sprite?.name);
    }

    [Fact]
    public void An_unknown_stored_style_falls_back_to_western_digits()
    {
        var (_, _, img) = Button(() => Prefs.SetString("numsType", "xx"));
        Assert.Equal("ar", NumsTypeController.numType);
        Assert.Equal("ar_numType", img.sprite?.name);
        Assert.Contains("numsType: unknown style xx, using ar", Log.Lines);
    }

    [Fact]
    public void The_button_toggles_and_stores_the_style_at_once()
    {
        var (_, ctl, img) = Button();
        // Counts saves from here, so that the later checks measure one save per press whatever the
        // start-up saved.
        int saves = Prefs.Current.SaveCount;

        ctl.changeNumType();
        Assert.Equal("hi", NumsTypeController.numType);
        Assert.Equal("hi_numType", img.sprite?.name);
        Assert.Equal("hi", Prefs.GetString("numsType"));
        Assert.Equal(saves + 1, Prefs.Current.SaveCount);
        Assert.Equal("٥", NumsTypeController.ConvertToEasternArabicNumerals("5"));

        ctl.changeNumType();
        Assert.Equal("ar", NumsTypeController.numType);
        Assert.Equal("ar_numType", img.sprite?.name);
        Assert.Equal("ar", Prefs.GetString("numsType"));
        Assert.Equal(saves + 2, Prefs.Current.SaveCount);
    }
}
