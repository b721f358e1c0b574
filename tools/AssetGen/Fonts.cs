/*
 * Loads three typefaces from fixed system paths when constructed and holds them until Dispose, so
 * text must be drawn before then.
 */
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>The three font sources, all OFL, from Debian's font packages.</summary>
internal sealed class Fonts : IDisposable
{
    public const string ArabicFile = "/usr/share/fonts/truetype/noto/NotoSansArabic-Bold.ttf";
    public const string LatinFile = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf";
    public const string EmojiFile = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    public SKTypeface Arabic { get; } = Load(ArabicFile);
    public SKTypeface Latin { get; } = Load(LatinFile);
    public SKTypeface Emoji { get; } = Load(EmojiFile);

    /// <summary>
    /// FromFile returns null for an unreadable file; throwing here stops construction with the path
    /// named, instead of a later null reference.
    /// </summary>
    private static SKTypeface Load(string file) =>
        SKTypeface.FromFile(file) ?? throw new InvalidOperationException("cannot read font " + file);

    public void Dispose()
    {
        Arabic.Dispose();
        Latin.Dispose();
        Emoji.Dispose();
    }
}
