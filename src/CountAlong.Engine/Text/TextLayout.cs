namespace CountAlong.Engine;

/// <summary>One laid-out line: a range of the text and its width in the units of the font size.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Measures and breaks text with the engine's own font metrics, so that a headless run and the window
/// agree on where lines break. Without a font, fixed metrics stand in: every character advances
/// 0.55 em and a line is 1.2 em high.
/// </summary>
public static class TextLayout
{
    private const float PlainAdvance = 0.55f;
    private const float PlainLineHeight = 1.2f;

    public static float LineHeight(FontAsset? font, float size)
    {
        if (font == null) return PlainLineHeight * size;
        float height = font.Ascent - font.Descent + font.LineGap;
        return (height > 0 ? height : PlainLineHeight) * size;
    }

    /// <summary>Width of the text drawn on one line; control characters take no room.</summary>
    public static float Measure(FontAsset? font, float size, ReadOnlySpan<char> text)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < 0x20) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += font == null ? PlainAdvance : font.Advance(cp);
        }
        return width * size;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first): always at line
    /// feeds, and with <paramref name="wrap"/> also at blanks so that each line fits
    /// <paramref name="maxWidth"/>. A word wider than that stays whole on its own line. The blanks at a
    /// wrap are dropped; blanks at the start and the end of a paragraph belong to its first and last line.
    /// </summary>
    public static void Layout(FontAsset? font, float size, string text, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        text ??= string.Empty;
        int start = 0;
        while (true)
        {
            int feed = text.IndexOf('\n', start);
            int end = feed < 0 ? text.Length : feed;
            int contentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(font, size, text, start, contentEnd, maxWidth, lines);
            else lines.Add(new TextLine(start, contentEnd - start, Measure(font, size, text.AsSpan(start, contentEnd - start))));
            if (feed < 0) break;
            start = feed + 1;
        }
    }

    private static void WrapParagraph(FontAsset? font, float size, string text, int start, int end, float maxWidth,
        List<TextLine> lines)
    {
        int lineStart = start;
        int lineEnd = start;   // end of the last word placed on the line
        float lineWidth = 0;
        bool hasWord = false;
        int i = start;
        while (true)
        {
            int blanksStart = i;
            while (i < end && text[i] == ' ') i++;
            int wordStart = i;
            while (i < end && text[i] != ' ') i++;
            int wordEnd = i;
            if (wordStart == wordEnd) break; // only blanks are left

            float blanks = Measure(font, size, text.AsSpan(blanksStart, wordStart - blanksStart));
            float word = Measure(font, size, text.AsSpan(wordStart, wordEnd - wordStart));
            if (!hasWord || lineWidth + blanks + word <= maxWidth)
            {
                lineWidth += blanks + word;
                lineEnd = wordEnd;
                hasWord = true;
            }
            else
            {
                lines.Add(new TextLine(lineStart, lineEnd - lineStart, lineWidth));
                lineStart = wordStart;
                lineEnd = wordEnd;
                lineWidth = word;
            }
        }
        if (lineEnd < end) lineWidth += Measure(font, size, text.AsSpan(lineEnd, end - lineEnd));
        lines.Add(new TextLine(lineStart, end - lineStart, lineWidth));
    }
}
