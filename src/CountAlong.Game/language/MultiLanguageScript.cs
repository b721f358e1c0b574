using CountAlong.Engine;

namespace CountAlong.Game.Language;

/// <summary>
/// Makes a text element follow the interface language: a "key:" text takes its string from the language
/// table, Arabic is shaped and broken into lines for display, digits follow the numeral style, and the
/// element gets the language's font. On an image named "Flags" it shows the current language's flag.
/// </summary>
public sealed class MultiLanguageScript : Component
{
    public const string English = "English";
    public const string Arabic = "Arabic";
    public const string TablePath = "Texts/Languages";
    public const string ArabicFontPath = "Font/Arabic/HACEN SAUDI ARABIA XL";
    public const string EnglishFontPath = "Font/English/COOPERBLACKSTD";
    private const string KeyPrefix = "key:";

    /// <summary>Index 0 is shown for Arabic, 1 for English.</summary>
    public Sprite?[] FlagsArray = Array.Empty<Sprite?>();
    public static string currentLang = Arabic;
    public FontAsset? arabicFont;
    public FontAsset? englishFont;
    public string[] replaceHolders = Array.Empty<string>();
    public bool isToAlignRightLeft;
    public StringTable? langClass;
    public static FontAsset? ar_font;
    public static FontAsset? en_font;
    public string privateCurrentLang = English;
    public string multiLangTextKey = "";

    private Text? _text;
    private Image? _image;
    // The logical text of a literal element and what this component last wrote over it: shaping
    // already-shaped text would reverse it again, but text that game code wrote since is new logical text.
    private string _literalSource = "";
    private string _lastWritten = "";

    public override void Start()
    {
        currentLang = Prefs.GetString("currentLanguage", Arabic);
        langClass = new StringTable(TablePath, privateCurrentLang);
        if (arabicFont != null) ar_font = arabicFont;
        if (englishFont != null) en_font = englishFont;
        ar_font ??= Assets.Load<FontAsset>(ArabicFontPath);
        en_font ??= Assets.Load<FontAsset>(EnglishFontPath);

        _text = GetComponent<Text>();
        _image = GetComponent<Image>();
        if (_text != null)
        {
            var current = _text.text;
            if (current.StartsWith(KeyPrefix, StringComparison.Ordinal))
            {
                multiLangTextKey = current.Substring(KeyPrefix.Length);
                var raw = langClass.getString(multiLangTextKey);
                if (currentLang == Arabic)
                {
                    _text.text = ArabicMultipleLineFix.Fix(raw, _text);
                    _text.font = ar_font;
                }
                else
                {
                    _text.text = NumsTypeController.ConvertToEasternArabicNumerals(raw);
                    _text.font = en_font;
                }
            }
            else
            {
                _literalSource = current;
                if (currentLang == Arabic)
                {
                    _text.text = ArabicMultipleLineFix.Fix(current, _text);
                    _text.font = ar_font;
                }
                else
                {
                    _text.font = en_font;
                }
                _text.text = NumsTypeController.ConvertToEasternArabicNumerals(_text.text);
            }
            if (replaceHolders.Length > 0) _text.text = Format(_text.text);
            _lastWritten = _text.text;
        }
        if (FlagsArray.Length > 0 && _image != null) _image.sprite = FlagsArray[0];
    }

    public override void Update()
    {
        if (_text == null || currentLang == privateCurrentLang)
        {
            UpdateFlag();
            return;
        }
        if (currentLang == English) SwitchToEnglish();
        else SwitchToArabic();
    }

    private void SwitchToEnglish()
    {
        privateCurrentLang = English;
        langClass!.setLanguage(TablePath, English);
        _text!.font = en_font;
        if (multiLangTextKey.Length == 0) return;
        _text.text = langClass.getString(multiLangTextKey);
        if (isToAlignRightLeft) _text.alignment = TextAnchor.MiddleLeft;
        if (replaceHolders.Length > 0) _text.text = Format(_text.text);
    }

    private void SwitchToArabic()
    {
        privateCurrentLang = Arabic;
        langClass!.setLanguage(TablePath, Arabic);
        _text!.font = ar_font;
        string raw;
        if (multiLangTextKey.Length > 0) raw = langClass.getString(multiLangTextKey);
        else
        {
            if (_text.text != _lastWritten) _literalSource = _text.text;
            raw = _literalSource;
        }
        _text.text = ArabicMultipleLineFix.Fix(raw, _text);
        if (isToAlignRightLeft) _text.alignment = TextAnchor.MiddleRight;
        if (replaceHolders.Length > 0) _text.text = Format(_text.text);
        _lastWritten = _text.text;
    }

    private void UpdateFlag()
    {
        if (_image == null || FlagsArray.Length == 0 || gameObject.name != "Flags") return;
        var want = currentLang == English ? (FlagsArray.Length > 1 ? FlagsArray[1] : null) : FlagsArray[0];
        if (_image.sprite != want) _image.sprite = want;
    }

    private string Format(string text)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, replaceHolders); }
        catch (FormatException)
        {
            Log.Write("text has placeholders that do not match its values: " + text);
            return text;
        }
    }

    /// <summary>New placeholder values, used at the next rendering of the element (a language change).</summary>
    public void setReplaceHolder(string[] replaceHoldersArr)
    {
        replaceHolders = replaceHoldersArr ?? Array.Empty<string>();
        Log.Write("replaceHolders length" + replaceHolders.Length);
    }

    /// <summary>The language button: toggles the language, stores it and saves at once.</summary>
    public void changeLang()
    {
        currentLang = currentLang == English ? Arabic : English;
        Prefs.SetString("currentLanguage", currentLang);
        Prefs.Save();
    }

    /// <summary>Back to the process's first state (tests).</summary>
    internal static void ResetShared()
    {
        currentLang = Arabic;
        ar_font = null;
        en_font = null;
    }
}
