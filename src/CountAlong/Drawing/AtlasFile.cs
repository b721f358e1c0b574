using System.IO.Compression;
using System.Security.Cryptography;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>A rendered font atlas: the coverage of each texel and where each code point's glyph sits.</summary>
internal sealed class AtlasData(int width, int height, IReadOnlyList<AtlasData.Entry> glyphs, byte[] alpha)
{
    public readonly record struct Entry(int Codepoint, FontAtlas.Glyph Glyph);

    public int Width { get; } = width;
    public int Height { get; } = height;
    public IReadOnlyList<Entry> Glyphs { get; } = glyphs;
    public byte[] Alpha { get; } = alpha;

    // Whole blocks of this many rows: every mipmap level down to 1/64 keeps exactly the texels of the full plane.
    private const int RowBlock = 64;

    /// <summary>
    /// The rows the texture needs: down to the lowest glyph, in whole blocks. The packer makes the plane
    /// a power of two, so its lower half is often empty; leaving that out changes no drawn texel.
    /// </summary>
    public int ShownRows
    {
        get
        {
            float bottom = 0;
            foreach (var e in Glyphs) bottom = MathF.Max(bottom, e.Glyph.Source.Y + e.Glyph.Source.Height);
            int rows = ((int)MathF.Ceiling(bottom) + RowBlock - 1) / RowBlock * RowBlock;
            return Math.Clamp(rows, 1, Height);
        }
    }
}

/// <summary>
/// Rendered atlases kept in the data folder, so that a launch after the first does not rasterise fonts
/// before its first frame. A file names what it was made from by a key (font bytes, glyph set, size);
/// one with another key, cut short or damaged is ignored and replaced.
/// </summary>
internal static class AtlasFile
{
    private const uint Magic = 0x41464143; // "CAFA"
    private const int Version = 1;
    private const int MaxSide = 8192;
    private const int HashBytes = 32;

    /// <summary>The key of an atlas made at this size and padding from these fonts, each with the code points taken from it.</summary>
    public static byte[] Key(int baseSize, int padding, IReadOnlyList<(ReadOnlyMemory<byte> font, IReadOnlyList<int> codepoints)> sources)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(int v) => h.AppendData(BitConverter.GetBytes(v));
        Add(Version);
        Add(baseSize);
        Add(padding);
        Add(sources.Count);
        foreach (var (font, cps) in sources)
        {
            Add(font.Length);
            h.AppendData(font.Span);
            Add(cps.Count);
            foreach (int cp in cps) Add(cp);
        }
        return h.GetHashAndReset();
    }

    /// <summary>The atlas stored at <paramref name="path"/> under <paramref name="key"/>, or null when there is none that can be trusted.</summary>
    public static AtlasData? TryRead(string path, byte[] key)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            var data = Parse(bytes, key);
            if (data == null) Log.Write("font cache not usable, rebuilding: " + Path.GetFileName(path));
            return data;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            Log.Write("font cache damaged, rebuilding: " + Path.GetFileName(path));
            return null;
        }
    }

    private static AtlasData? Parse(byte[] bytes, byte[] key)
    {
        if (bytes.Length < 4 + 4 + HashBytes + 12 + HashBytes) return null;
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes))) return null;
        using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length));
        if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) return null;
        // Another font or glyph set: not an error, only out of date.
        if (!r.ReadBytes(HashBytes).AsSpan().SequenceEqual(key)) return null;
        int w = r.ReadInt32(), h = r.ReadInt32(), count = r.ReadInt32();
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || count < 0 || count > 1 << 20) return null;
        var glyphs = new AtlasData.Entry[count];
        for (int i = 0; i < count; i++)
        {
            int cp = r.ReadInt32();
            var g = new FontAtlas.Glyph(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            glyphs[i] = new AtlasData.Entry(cp, g);
        }
        var alpha = new byte[w * h];
        using (var z = new ZLibStream(r.BaseStream, CompressionMode.Decompress, leaveOpen: true))
        {
            z.ReadExactly(alpha);
            if (z.ReadByte() != -1) return null;
        }
        return r.BaseStream.Position == body.Length ? new AtlasData(w, h, glyphs, alpha) : null;
    }

    /// <summary>Stores the atlas: written beside the old file and moved over it, so a reader never sees half a file. A failure is only logged.</summary>
    public static void Write(string path, byte[] key, AtlasData data)
    {
        string tmp = path + ".tmp";
        try
        {
            var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(key);
                w.Write(data.Width);
                w.Write(data.Height);
                w.Write(data.Glyphs.Count);
                foreach (var (cp, g) in data.Glyphs)
                {
                    w.Write(cp);
                    w.Write(g.Left); w.Write(g.Top); w.Write(g.Width); w.Write(g.Height);
                    w.Write(g.Source.X); w.Write(g.Source.Y); w.Write(g.Source.Width); w.Write(g.Source.Height);
                }
            }
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data.Alpha);
            ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(ms.GetBuffer(), 0, (int)ms.Length);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("font-cache-write:" + path, "font cache not written: " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
