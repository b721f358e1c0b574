using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// The glyphs of one font and its fallback rendered once into a texture at a large size and drawn
/// scaled. Placement is kept in em units so that text drawn at any size lines up with the engine's
/// own advances.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable, IGlyphs
{
    public const int BaseSize = 72;
    private const int Padding = 4;
    private const int MaxSources = 4;

    /// <summary>A glyph's quad relative to the pen on the baseline, in em (y up), and its atlas rectangle in texels.</summary>
    public readonly record struct Glyph(float Left, float Top, float Width, float Height, Rectangle Source);

    private Dictionary<int, Glyph> _glyphs = new();

    public Texture2D Texture { get; private set; }
    /// <summary>The atlas texture as quads refer to it.</summary>
    public TextureRecord Picture { get; private set; } = TextureRecord.None;

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>
    /// Latin, Latin-1, general punctuation, the Arabic the shaper shows (its punctuation, the letters
    /// and marks, the Eastern digits), Arabic presentation forms B. The rest of the Arabic block (other
    /// languages' letters, Quranic signs) is left out: none of it is ever shown, and it took a fifth of
    /// the atlas's texels.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.Add(0x20AC);
        list.Add(0x060C);
        list.Add(0x061B);
        list.Add(0x061F);
        Range(0x0621, 0x0652);
        Range(0x0660, 0x066D);
        Range(0xFE70, 0xFEFF);
        return list.ToArray();
    }

    /// <summary>Vertical metrics of a font file as the rasteriser scales them: ascent in pixels and pixels per em at <paramref name="pixelHeight"/>.</summary>
    public static bool TryReadScale(ReadOnlySpan<byte> ttf, int pixelHeight, out int ascentPixels, out float pixelsPerEm)
    {
        ascentPixels = 0;
        pixelsPerEm = 0;
        int head = FindTable(ttf, "head"u8), hhea = FindTable(ttf, "hhea"u8);
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length) return false;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        short ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        short descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        int height = ascent - descent;
        if (unitsPerEm <= 0 || height <= 0) return false;
        float scale = (float)pixelHeight / height;
        ascentPixels = (int)(ascent * scale);
        pixelsPerEm = unitsPerEm * scale;
        return true;
    }

    private static int FindTable(ReadOnlySpan<byte> ttf, ReadOnlySpan<byte> tag)
    {
        if (ttf.Length < 12) return -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > ttf.Length) return -1;
            if (ttf.Slice(rec, 4).SequenceEqual(tag)) return (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
        }
        return -1;
    }

    private sealed class Source
    {
        public required byte[] Bytes;
        public required int AscentPixels;
        public required float PixelsPerEm;
        public readonly List<int> Codepoints = new();
        public GlyphInfo* Infos;
        public int Count;
    }

    /// <summary>Where built atlases are kept between runs; null keeps none.</summary>
    public static string? CacheDirectory { get; set; }

    /// <summary>
    /// The atlas of <paramref name="font"/>: each code point from the first of the font and its fallback
    /// that has it. Taken from the cache when the fonts and glyph set match, else rendered and cached.
    /// </summary>
    public static FontAtlas? Build(FontAsset font)
    {
        var ready = TakeAhead(font) ?? Ready.Of(Prepare(font));
        if (ready == null) return null;
        var atlas = new FontAtlas { _glyphs = ready.Glyphs };
        atlas.Texture = Upload(ready);
        atlas.Picture = new TextureRecord(atlas.Texture);
        return atlas;
    }

    /// <summary>An atlas's glyphs, by code point too, and its one-byte texture image with the mipmap levels, made without GL.</summary>
    private sealed class Ready
    {
        public required AtlasData Data;
        public required Dictionary<int, Glyph> Glyphs;
        public Raylib_cs.Image Image;

        public static Ready? Of(AtlasData? data)
        {
            if (data == null) return null;
            var glyphs = new Dictionary<int, Glyph>(data.Glyphs.Count);
            foreach (var g in data.Glyphs) glyphs[g.Codepoint] = g.Glyph;
            return new Ready { Data = data, Glyphs = glyphs, Image = CoverageImage(data) };
        }

        public void Free()
        {
            if (Image.Data != null) Raylib.UnloadImage(Image);
            Image = default;
        }
    }

    private sealed record Ahead(string[] Chain, Task<Ready?> Work);

    // Atlases prepared on worker threads for a first frame that will draw them; whoever removes an entry owns it.
    private static readonly ConcurrentDictionary<string, Ahead> Pending = new(StringComparer.Ordinal);
    private const int PendingKeepMs = 10_000;

    /// <summary>
    /// Starts reading (or rendering) the atlas of <paramref name="font"/> on a worker, while the window
    /// opens; the first frame then only uploads it. One not drawn within a while is let go.
    /// </summary>
    public static void PrepareAhead(FontAsset font)
    {
        var chain = Chain(font);
        var work = new Task<Ready?>(() => Ready.Of(Prepare(font)));
        if (!Pending.TryAdd(font.FilePath, new Ahead(chain, work))) return;
        work.Start(TaskScheduler.Default);
        _ = Task.Delay(PendingKeepMs).ContinueWith(_ =>
        {
            if (Pending.TryRemove(font.FilePath, out var left)) left.Work.GetAwaiter().GetResult()?.Free();
        }, TaskScheduler.Default);
    }

    /// <summary>The atlas prepared ahead for this font, when it was made from the same font files.</summary>
    private static Ready? TakeAhead(FontAsset font)
    {
        if (!Pending.TryRemove(font.FilePath, out var ahead)) return null;
        var ready = ahead.Work.GetAwaiter().GetResult();
        if (ahead.Chain.AsSpan().SequenceEqual(Chain(font))) return ready;
        ready?.Free();
        return null;
    }

    /// <summary>The files of a font and its fallbacks, as the atlas takes them.</summary>
    private static string[] Chain(FontAsset font)
    {
        var files = new List<string>();
        var seen = new List<FontAsset>();
        for (var f = font; f != null && seen.Count < MaxSources && !seen.Contains(f); f = f.Fallback)
        {
            seen.Add(f);
            files.Add(f.FilePath);
        }
        return files.ToArray();
    }

    /// <summary>Lets go of atlases prepared ahead and not drawn.</summary>
    public static void DropPending()
    {
        foreach (var file in Pending.Keys)
            if (Pending.TryRemove(file, out var left)) left.Work.GetAwaiter().GetResult()?.Free();
    }

    /// <summary>The atlas's pixels and glyphs, from the cache or rendered; no GL here.</summary>
    private static AtlasData? Prepare(FontAsset font)
    {
        var sources = new List<(FontAsset asset, Source src)>();
        for (var f = font; f != null && sources.Count < MaxSources; f = f.Fallback)
        {
            if (sources.Exists(s => s.asset == f)) break;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(f.FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Once("font-file:" + f.FilePath, "font unreadable for drawing: " + Path.GetFileName(f.FilePath));
                continue;
            }
            if (!TryReadScale(bytes, BaseSize, out int asc, out float ppem)) continue;
            sources.Add((f, new Source { Bytes = bytes, AscentPixels = asc, PixelsPerEm = ppem }));
        }
        if (sources.Count == 0) return null;

        foreach (int cp in Codepoints())
        {
            foreach (var (asset, src) in sources)
            {
                if (!asset.HasGlyph(cp)) continue;
                src.Codepoints.Add(cp);
                break;
            }
        }

        var key = AtlasFile.Key(BaseSize, Padding, sources.ConvertAll(s => ((ReadOnlyMemory<byte>)s.src.Bytes, (IReadOnlyList<int>)s.src.Codepoints)));
        string? cachePath = CacheDirectory == null ? null : Path.Combine(CacheDirectory, "font-" + Path.GetFileNameWithoutExtension(font.FilePath) + ".atlas");
        var data = cachePath != null ? AtlasFile.TryRead(cachePath, key) : null;
        if (data == null)
        {
            data = Render(sources);
            if (data != null && cachePath != null) AtlasFile.Write(cachePath, key, data);
        }
        return data;
    }

    /// <summary>The coverage rows the glyphs use, as a one-channel image followed by its mipmap levels, in library memory.</summary>
    private static Raylib_cs.Image CoverageImage(AtlasData data)
    {
        int rows = data.ShownRows;
        int n = data.Width * rows;
        long total = MipChain.TotalBytes(data.Width, rows, 1);
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        var span = new Span<byte>(chain, (int)total);
        data.Alpha.AsSpan(0, n).CopyTo(span);
        MipChain.Fill(span, data.Width, rows, 1);
        return new Raylib_cs.Image { Data = chain, Width = data.Width, Height = rows, Mipmaps = MipChain.Levels(data.Width, rows), Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// One byte a texel, read as (c, c, c, c): premultiplied white at the coverage. Where the alpha cannot
    /// be pointed at the coverage, gray+alpha at twice the memory.
    /// </summary>
    private static Texture2D Upload(Ready ready)
    {
        var data = ready.Data;
        var image = ready.Image;
        ready.Image = default;
        var tex = TextureCache.Upload(ref image, mipmaps: true);
        if (tex.Id == 0 || CoverageAlpha.TrySet(tex.Id)) return tex;
        Raylib.UnloadTexture(tex);

        int rows = data.ShownRows;
        int n = data.Width * rows;
        var two = (byte*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++) two[i * 2] = two[i * 2 + 1] = data.Alpha[i];
        image = new Raylib_cs.Image { Data = two, Width = data.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        return TextureCache.Upload(ref image, mipmaps: true);
    }

    /// <summary>Points a one-channel texture's alpha at its red channel (the library shows it opaque).</summary>
    private static class CoverageAlpha
    {
        private const int Texture2D = 0x0DE1, SwizzleA = 0x8E45, Red = 0x1903;
        private static bool _looked;
        private static delegate* unmanaged[Cdecl]<int, uint, void> _bind;
        private static delegate* unmanaged[Cdecl]<int, int, int, void> _param;
        private static delegate* unmanaged[Cdecl]<int, int, int*, void> _getParam;

        public static bool TrySet(uint texture)
        {
            if (!_looked)
            {
                _looked = true;
                if (GladFunction.Find("glBindTexture") is var bind and not 0
                    && GladFunction.Find("glTexParameteri") is var param and not 0
                    && GladFunction.Find("glGetTexParameteriv") is var get and not 0)
                {
                    _bind = (delegate* unmanaged[Cdecl]<int, uint, void>)bind;
                    _param = (delegate* unmanaged[Cdecl]<int, int, int, void>)param;
                    _getParam = (delegate* unmanaged[Cdecl]<int, int, int*, void>)get;
                }
            }
            if (_bind == null) return false;
            int now = 0;
            _bind(Texture2D, texture);
            _param(Texture2D, SwizzleA, Red);
            _getParam(Texture2D, SwizzleA, &now);
            _bind(Texture2D, 0);
            return now == Red;
        }
    }

    /// <summary>Rasterises the glyphs of every source and packs them: the coverage plane and where each glyph sits.</summary>
    private static AtlasData? Render(List<(FontAsset asset, Source src)> sources)
    {
        int total = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            foreach (var (_, src) in sources)
            {
                if (src.Codepoints.Count == 0) continue;
                var cps = src.Codepoints.ToArray();
                fixed (byte* data = src.Bytes)
                fixed (int* c = cps)
                    src.Infos = Raylib.LoadFontData(data, src.Bytes.Length, BaseSize, c, cps.Length, FontType.Default);
                src.Count = src.Infos == null ? 0 : cps.Length;
                total += src.Count;
            }
            if (total == 0) return null;

            var all = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
            var owner = new Source[total];
            int k = 0;
            foreach (var (_, src) in sources)
                for (int i = 0; i < src.Count; i++)
                {
                    all[k] = src.Infos[i];
                    owner[k++] = src;
                }

            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(all, &recs, total, BaseSize, Padding, 1);
            try
            {
                if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha) return null;
                int n = image.Width * image.Height;
                var alpha = new byte[n];
                var px = (byte*)image.Data;
                for (int i = 0; i < n; i++) alpha[i] = px[i * 2 + 1];

                var glyphs = new List<AtlasData.Entry>(total);
                for (int i = 0; i < total; i++)
                {
                    var g = all[i];
                    var src = owner[i];
                    var r = recs[i];
                    // Glyphs the font could not render stay out; the pen still advances over them.
                    if (g.Image.Data == null && g.Value != ' ') continue;
                    float em = src.PixelsPerEm;
                    glyphs.Add(new AtlasData.Entry(g.Value, new Glyph(
                        (g.OffsetX - Padding) / em,
                        (src.AscentPixels - g.OffsetY + Padding) / em,
                        (r.Width + 2 * Padding) / em,
                        (r.Height + 2 * Padding) / em,
                        new Rectangle(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding))));
                }
                return new AtlasData(image.Width, image.Height, glyphs, alpha);
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.MemFree(recs);
                NativeMemory.Free(all);
            }
        }
        finally
        {
            foreach (var (_, src) in sources)
                if (src.Infos != null) Raylib.UnloadFontData(src.Infos, src.Count);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        Picture = TextureRecord.None;
        _glyphs.Clear();
    }
}

/// <summary>Atlases by font, built on first use.</summary>
internal sealed class FontCache : IDisposable
{
    private readonly Dictionary<FontAsset, FontAtlas?> _atlases = new(ReferenceEqualityComparer.Instance);

    public FontAtlas? Get(FontAsset font)
    {
        if (_atlases.TryGetValue(font, out var a)) return a;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        a = FontAtlas.Build(font);
        StartTrace.Took("font atlas " + Path.GetFileName(font.FilePath), t0);
        FirstFrameAssets.NoteFont(font.FilePath);
        if (a == null) Log.Once("font-atlas:" + font.FilePath, "font cannot be drawn: " + Path.GetFileName(font.FilePath));
        _atlases[font] = a;
        return a;
    }

    public void Dispose()
    {
        FontAtlas.DropPending();
        foreach (var a in _atlases.Values) a?.Dispose();
        _atlases.Clear();
    }
}
