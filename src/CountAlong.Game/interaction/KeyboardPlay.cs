using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Interaction;

/// <summary>
/// What keyboard play needs to know of the game: which number a control shows (a numeral picture on it
/// or on one of its children, as the answer boards, the number bar and the level buttons have) and
/// which way the interface reads.
/// </summary>
public static class KeyboardPlay
{
    /// <summary>Children this deep below a control are searched for its numeral.</summary>
    private const int Depth = 2;

    public static void Install()
    {
        KeyboardFocus.NumberShown = NumberShown;
        KeyboardFocus.ReadsRightToLeft = () => MultiLanguageScript.currentLang != MultiLanguageScript.English;
    }

    public static int NumberShown(GameObject control) => Find(control, Depth);

    private static int Find(GameObject go, int depth)
    {
        if (!go.activeSelf) return -1;
        var image = go.GetComponent<Image>();
        if (image != null && image.enabled && NumeralOf(image.sprite) is int n and >= 0) return n;
        if (depth == 0) return -1;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            int found = Find(t.GetChild(i).gameObject, depth - 1);
            if (found >= 0) return found;
        }
        return -1;
    }

    /// <summary>The number of a numeral sheet picture ("ar_7", "hi_10"), or -1.</summary>
    public static int NumeralOf(Sprite? sprite)
    {
        var name = sprite?.name;
        if (name == null || name.Length < 4 || name[2] != '_') return -1;
        if (!name.StartsWith(NumsTypeController.WESTERN, StringComparison.Ordinal) && !name.StartsWith(NumsTypeController.EASTERN, StringComparison.Ordinal)) return -1;
        int n = 0;
        for (int i = 3; i < name.Length; i++)
        {
            if (name[i] < '0' || name[i] > '9') return -1;
            n = n * 10 + (name[i] - '0');
        }
        return n;
    }
}
