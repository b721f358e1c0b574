using System.Globalization;
using CountAlong.Engine;

namespace CountAlong.Game.Language;

/// <summary>
/// The numeral style of the whole game ("ar" Western digits, "hi" Eastern Arabic digits), the
/// numeral sprites in that style and the digit conversion of texts. As a component it sits on the
/// style button: it shows the button's picture when its scene starts and toggles the style on a tap.
/// </summary>
public sealed class NumsTypeController : Component
{
    public const string WESTERN = "ar";
    public const string EASTERN = "hi";
    public const string PREF_KEY = "numsType";
    public const string NUMS_SHEET = "Images/count/numbers/nums";
    private const string ButtonSpriteName = "numType";

    /// <summary>Loaded numeral sprites by sheet path + "_" + sprite name; made on first use, never emptied.</summary>
    public static Dictionary<string, Sprite>? spritesDic;

    /// <summary>The current style; "hi" until the first controller has started, then the stored choice.</summary>
    public static string numType = EASTERN;

    private Image? _image;

    internal static void ResetState()
    {
        spritesDic = null;
        numType = EASTERN;
    }

    public override void Awake() => _image = GetComponent<Image>();

    public override void Start()
    {
        var stored = Prefs.GetString(PREF_KEY, WESTERN);
        if (stored != WESTERN && stored != EASTERN)
        {
            Log.Write("numsType: unknown style " + stored + ", using " + WESTERN);
            stored = WESTERN;
        }
        numType = stored;
        ShowButtonSprite();
    }

    /// <summary>The style button's tap handler: switches the style and stores it at once.</summary>
    public void changeNumType()
    {
        numType = numType == WESTERN ? EASTERN : WESTERN;
        ShowButtonSprite();
        Prefs.SetString(PREF_KEY, numType);
        Prefs.Save();
    }

    private void ShowButtonSprite()
    {
        if (_image != null) _image.sprite = getSpriteByName(NUMS_SHEET, ButtonSpriteName);
    }

    /// <summary>
    /// The sprite named style + "_" + <paramref name="spriteName"/> of the sheet at <paramref name="filePath"/>,
    /// or null. The first request loads every sprite of the sheet into the cache.
    /// </summary>
    public static Sprite? getSpriteByName(string filePath, string spriteName)
    {
        var key = filePath + "_" + numType + "_" + spriteName;
        spritesDic ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (spritesDic.TryGetValue(key, out var cached)) return cached;

        var sheet = Assets.LoadSheet(filePath);
        if (sheet == null) return null;
        foreach (var (name, sprite) in sheet)
            spritesDic.TryAdd(filePath + "_" + name, sprite);
        return spritesDic.TryGetValue(key, out var found) ? found : null;
    }

    public static Sprite? getSpriteByName(string filePath, int spriteName) =>
        getSpriteByName(filePath, spriteName.ToString(CultureInfo.InvariantCulture));

    /// <summary>The numeral of the number truncated toward zero (7.9 shows 7).</summary>
    public static Sprite? getSpriteByName(string filePath, float spriteName) =>
        getSpriteByName(filePath, (int)MathF.Truncate(spriteName));

    /// <summary>In the "hi" style every decimal digit (of any script) becomes its Eastern Arabic digit; otherwise the text is kept.</summary>
    public static string ConvertToEasternArabicNumerals(string? input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        if (numType != EASTERN) return input;
        int first = -1;
        for (int i = 0; i < input.Length; i++)
            if (NeedsEastern(input[i])) { first = i; break; }
        if (first < 0) return input;
        return string.Create(input.Length, (input, first), static (span, state) =>
        {
            var (text, start) = state;
            text.AsSpan().CopyTo(span);
            for (int i = start; i < span.Length; i++)
            {
                char c = span[i];
                if (char.IsDigit(c)) span[i] = (char)(0x0660 + (int)char.GetNumericValue(c));
            }
        });
    }

    private static bool NeedsEastern(char c) => char.IsDigit(c) && (c < '\u0660' || c > '\u0669');
}
