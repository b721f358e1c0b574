using System.Text;
using CountAlong.Engine;

namespace CountAlong.Game.Language;

/// <summary>
/// Breaks logical Arabic text into display lines for a left-to-right renderer: word by word, measured
/// with the element that will show it, each line built right to left, lines top to bottom in reading order.
/// </summary>
public static class ArabicMultipleLineFix
{
    /// <summary>
    /// Returns the display text of <paramref name="rawText"/> for <paramref name="text"/>; the element is
    /// left holding the last trial line, which the caller replaces with the result.
    /// </summary>
    public static string Fix(string rawText, Text text)
    {
        rawText ??= "";
        if (text.horizontalOverflow == HorizontalWrapMode.Overflow)
            return NumsTypeController.ConvertToEasternArabicNumerals(ArabicShaper.Fix(rawText, true, false));

        var result = new StringBuilder(rawText.Length + 8);
        foreach (var paragraph in rawText.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = ArabicShaper.Fix(words[0], true, false);
            for (int i = 1; i < words.Length; i++)
            {
                var w = words[i];
                float before = text.preferredHeight;
                text.text = ArabicShaper.Fix(w, false, false) + " " + line;
                text.RebuildLayout();
                if (text.preferredHeight > before)
                {
                    result.Append(line).Append('\n');
                    line = ArabicShaper.Fix(w, true, false);
                }
                else
                {
                    line = ArabicShaper.Fix(w, true, false) + " " + line;
                }
            }
            result.Append(line).Append('\n');
        }
        result.Length -= 1;
        return NumsTypeController.ConvertToEasternArabicNumerals(result.ToString());
    }
}

/// <summary>Shapes its element's text once when the scene starts (no line breaking).</summary>
public sealed class FixArabicTextScript : Component
{
    public bool tashkil;

    public override void Start()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        Log.Write("Text = " + t.text);
        t.text = ArabicShaper.Fix(t.text, tashkil, false);
        Log.Write("Text = " + t.text);
    }
}

/// <summary>Shows <see cref="text"/> shaped for display when the scene starts.</summary>
public sealed class FixGUITextCS : Component
{
    public string text = "";
    public bool tashkeel = true;
    public bool hinduNumbers = true;

    public override void Start()
    {
        var t = GetComponent<Text>();
        if (t != null) t.text = ArabicShaper.Fix(text, tashkeel, hinduNumbers);
    }
}
