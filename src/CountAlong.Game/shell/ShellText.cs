using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Shell;

/// <summary>
/// Texts that shell code writes at run time (questions, level lines): the current language's string,
/// font, shaping and digit style, done once when written.
/// </summary>
public static class ShellText
{
    public static bool IsArabic => MultiLanguageScript.currentLang != MultiLanguageScript.English;

    /// <summary>A table reader in the current language; made when a dialog opens, not per frame.</summary>
    public static StringTable Table() => new(MultiLanguageScript.TablePath, IsArabic ? MultiLanguageScript.Arabic : MultiLanguageScript.English);

    /// <summary>Shows logical text in the element, shaped for display in Arabic.</summary>
    public static void Show(Text text, string logical)
    {
        if (IsArabic)
        {
            text.font = MultiLanguageScript.ar_font ??= Assets.Load<FontAsset>(MultiLanguageScript.ArabicFontPath);
            text.text = ArabicMultipleLineFix.Fix(logical, text);
        }
        else
        {
            text.font = MultiLanguageScript.en_font ??= Assets.Load<FontAsset>(MultiLanguageScript.EnglishFontPath);
            text.text = NumsTypeController.ConvertToEasternArabicNumerals(logical);
        }
    }

    /// <summary>A table string with its placeholders filled (invariant culture); the raw string when they do not match.</summary>
    public static string Format(StringTable table, string key, params object[] values)
    {
        string raw = table.getString(key);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, raw, values); }
        catch (FormatException) { return raw; }
    }
}
