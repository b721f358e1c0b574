namespace CountAlong.Engine;

public readonly record struct TextLine(int Start, int Length, float Width);

// Placeholder until the measuring layout lands.
public static class TextLayout
{
    public static float LineHeight(FontAsset? font, float size) => size * 1.2f;
    public static float Measure(FontAsset? font, float size, ReadOnlySpan<char> text) => text.Length * size * 0.55f;
    public static void Layout(FontAsset? font, float size, string text, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add(new TextLine(start, i - start, Measure(font, size, text.AsSpan(start, i - start))));
                start = i + 1;
            }
        }
    }
}
