namespace CountAlong.Engine;

// Placeholder until the TrueType reader lands: fixed metrics.
public sealed class FontAsset
{
    private FontAsset(string filePath) { FilePath = filePath; }
    public string FilePath { get; }
    public FontAsset? Fallback { get; set; }
    public float Ascent => 0.9f;
    public float Descent => -0.3f;
    public float LineGap => 0f;
    public static FontAsset? Load(string ttfFilePath) => File.Exists(ttfFilePath) ? new FontAsset(ttfFilePath) : null;
    public float Advance(int codepoint) => 0.55f;
    public bool HasGlyph(int codepoint) => true;
}
