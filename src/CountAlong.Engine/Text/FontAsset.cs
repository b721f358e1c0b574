/*
 * Turns the bytes of a font file into lookup arrays, then answers glyph and width queries from
 * memory alone. Load reads the file and hands it to Parse, which finds the tables it needs, scales
 * the metrics by units per em and lets ChooseCmap copy out one character map; the private
 * constructor unpacks that map into segments or groups. Broken data surfaces as exceptions that
 * Load turns into a logged null, so callers only meet fully built instances. Afterwards Advance
 * and HasGlyph go through GlyphOf, where 0 means no glyph, and only Fallback can still change.
 */
using System.Buffers.Binary;

namespace CountAlong.Engine;

/// <summary>
/// The metrics of a TrueType/OpenType font, read by the engine itself so that text is measured the
/// same way with and without a window: units per em, the horizontal header's ascender, descender and
/// line gap, the character map (formats 4 and 12) and the advance widths. All values are in em units.
/// </summary>
public sealed class FontAsset
{
    private const float MissingAdvance = 0.5f;
    /// <summary>
    /// Counts this font as well as its fallbacks, and also ends the search when fallbacks form a
    /// loop.
    /// </summary>
    private const int MaxFallbackDepth = 8;

    private readonly float[] _advances; // per glyph, in em
    /// <summary>
    /// Kept after construction because format 4 segments with a range offset read their glyph
    /// numbers straight from these bytes.
    /// </summary>
    private readonly byte[] _cmap;       // the chosen subtable
    private readonly int _format;

    // Format 4 segments.
    private readonly ushort[] _endCodes = Array.Empty<ushort>();
    /// <summary>
    /// The four segment arrays run in parallel: index i describes one segment in each of them. They
    /// stay empty for format 12.
    /// </summary>
    private readonly ushort[] _startCodes = Array.Empty<ushort>();
    private readonly short[] _deltas = Array.Empty<short>();
    private readonly ushort[] _rangeOffsets = Array.Empty<ushort>();
    /// <summary>
    /// Byte position of the range offset array inside _cmap, needed at lookup because each offset
    /// counts from its own entry.
    /// </summary>
    private readonly int _rangeOffsetsAt;

    // Format 12 groups.
    private readonly uint[] _groupStarts = Array.Empty<uint>();
    private readonly uint[] _groupEnds = Array.Empty<uint>();
    private readonly uint[] _groupGlyphs = Array.Empty<uint>();

    public string FilePath { get; }

    /// <summary>Used for the code points this font has no glyph for.</summary>
    public FontAsset? Fallback { get; set; }

    /// <summary>Height above the baseline.</summary>
    public float Ascent { get; }

    /// <summary>Position of the lowest descender relative to the baseline: negative, as fonts store it.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>
    /// Expects a subtable already checked by ChooseCmap: the reads below rely on its length
    /// covering the header and, for format 4, every segment array.
    /// </summary>
    private FontAsset(string path, float ascent, float descent, float lineGap, float[] advances, byte[] cmap, int format)
    {
        FilePath = path;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _advances = advances;
        _cmap = cmap;
        _format = format;
        if (format == 4)
        {
            // The map stores twice the segment count, hence the halving. With 3 segments the
            // arrays start at bytes 14, 22, 28 and 34; the extra 2 before the start codes skip a
            // padding word.
            int segCount = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(6)) / 2;
            _endCodes = new ushort[segCount];
            _startCodes = new ushort[segCount];
            _deltas = new short[segCount];
            _rangeOffsets = new ushort[segCount];
            int ends = 14, starts = 16 + segCount * 2, deltas = starts + segCount * 2;
            _rangeOffsetsAt = deltas + segCount * 2;
            for (int i = 0; i < segCount; i++)
            {
                _endCodes[i] = U16(cmap, ends + i * 2);
                _startCodes[i] = U16(cmap, starts + i * 2);
                _deltas[i] = (short)U16(cmap, deltas + i * 2);
                _rangeOffsets[i] = U16(cmap, _rangeOffsetsAt + i * 2);
            }
        }
        else
        {
            // Caps the declared count at the 12-byte groups that really fit after the 16-byte
            // header, so an inflated count neither allocates too much nor reads past the end: 40
            // bytes hold at most 2.
            int groups = (int)Math.Min(U32(cmap, 12), (uint)((cmap.Length - 16) / 12));
            _groupStarts = new uint[groups];
            _groupEnds = new uint[groups];
            _groupGlyphs = new uint[groups];
            for (int i = 0; i < groups; i++)
            {
                _groupStarts[i] = U32(cmap, 16 + i * 12);
                _groupEnds[i] = U32(cmap, 20 + i * 12);
                _groupGlyphs[i] = U32(cmap, 24 + i * 12);
            }
        }
    }

    /// <summary>Reads the font file; a missing or unreadable file is logged and gives null.</summary>
    public static FontAsset? Load(string ttfFilePath)
    {
        string reason;
        try
        {
            return Parse(ttfFilePath, File.ReadAllBytes(ttfFilePath));
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this handler has to stand before the general
            // one below.
            reason = "file not found";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException or IndexOutOfRangeException)
        {
            // System messages can carry the full path; the type names the failure well enough.
            reason = e is ArgumentException or IndexOutOfRangeException ? "damaged font data" : e.GetType().Name;
        }
        // The file name only: the full path would put this machine's folders into the log.
        Log.Write("Cannot read font " + Path.GetFileName(ttfFilePath ?? "") + ": " + reason);
        return null;
    }

    /// <summary>Advance width of the code point in em; from the fallback fonts if this one lacks it, else 0.5.</summary>
    public float Advance(int codepoint)
    {
        FontAsset? font = this;
        for (int depth = 0; font != null && depth < MaxFallbackDepth; depth++)
        {
            // Each font is asked for its own glyph number, and the width must come from that same
            // font, since numbers differ between fonts.
            int glyph = font.GlyphOf(codepoint);
            if (glyph != 0) return font._advances[Math.Min(glyph, font._advances.Length - 1)];
            font = font.Fallback;
        }
        return MissingAdvance;
    }

    /// <summary>
    /// Looks at this font only; Advance may still find a width in a fallback when this is false.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>
    /// Gives a valid index into _advances, or 0 when the font lacks the code point.
    /// </summary>
    private int GlyphOf(int codepoint)
    {
        if (codepoint < 0) return 0;
        if (_format == 4)
        {
            if (codepoint > 0xFFFF) return 0;
            // Finds the first segment whose end code is not below the code point, which relies on
            // ascending end codes. With ends 0x7E, 0xFF and 0xFFFF, 0xE9 settles on index 1. The
            // start code is tested afterwards, as the code point may lie in a gap between
            // segments; with no segments the length test gives 0.
            int lo = 0, hi = _endCodes.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_endCodes[mid] < codepoint) lo = mid + 1;
                else hi = mid;
            }
            if (lo >= _endCodes.Length || _endCodes[lo] < codepoint || _startCodes[lo] > codepoint) return 0;
            int glyph;
            if (_rangeOffsets[lo] == 0)
            {
                // The sum is taken modulo 65536, as the format defines it: code point 65 with
                // delta -29 gives glyph 36.
                glyph = (codepoint + _deltas[lo]) & 0xFFFF;
            }
            else
            {
                // The offset is relative to the segment's own idRangeOffset entry.
                int at = _rangeOffsetsAt + lo * 2 + _rangeOffsets[lo] + (codepoint - _startCodes[lo]) * 2;
                if (at + 2 > _cmap.Length) return 0;
                glyph = U16(_cmap, at);
                // A stored 0 means missing and must stay 0; adding the delta would turn it into
                // some unrelated glyph.
                if (glyph != 0) glyph = (glyph + _deltas[lo]) & 0xFFFF;
            }
            // A glyph number without an advance counts as missing, so the search moves on to the
            // fallback.
            return glyph < _advances.Length ? glyph : 0;
        }
        else
        {
            uint cp = (uint)codepoint;
            int lo = 0, hi = _groupEnds.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (_groupEnds[mid] < cp) lo = mid + 1;
                else if (_groupStarts[mid] > cp) hi = mid - 1;
                else
                {
                    // Glyph numbers run on within a group: if it starts at 0x1F600 with glyph 500,
                    // 0x1F602 gives 502.
                    uint glyph = _groupGlyphs[mid] + (cp - _groupStarts[mid]);
                    return glyph < (uint)_advances.Length ? (int)glyph : 0;
                }
            }
            return 0;
        }
    }

    private static FontAsset Parse(string path, byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("file too short");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
        // Only these two lengths are kept, for the later checks of the metrics and of the
        // character map's records.
        int hmtxLength = 0, cmapLength = 0;
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > data.Length) throw new InvalidDataException("table directory truncated");
            uint tag = U32(data, record);
            // Clamping before the cast keeps huge values from turning negative and slipping past
            // the bounds check below.
            int offset = (int)Math.Min(U32(data, record + 8), int.MaxValue);
            int length = (int)Math.Min(U32(data, record + 12), int.MaxValue);
            // Subtracting the offset, instead of adding the length to it, avoids integer overflow.
            if (offset > data.Length || length > data.Length - offset) throw new InvalidDataException("table outside the file");
            switch (tag)
            {
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x686D7478: hmtx = offset; hmtxLength = length; break;
                case 0x6D617870: maxp = offset; break;
                case 0x636D6170: cmap = offset; cmapLength = length; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0) throw new InvalidDataException("a required table is missing");

        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("units per em is 0");
        float em = unitsPerEm;
        // The cast to short applies before the division and restores the sign: a stored 0xFF38 is
        // -200, or -0.2 em at 1000 units per em.
        float ascent = (short)U16(data, hhea + 4) / em;
        float descent = (short)U16(data, hhea + 6) / em;
        float lineGap = (short)U16(data, hhea + 8) / em;
        int metrics = U16(data, hhea + 34);
        int glyphs = U16(data, maxp + 4);
        // Each metric takes 4 bytes, the advance being the first 2. At least one is required,
        // because the loop below falls back on index metrics - 1.
        if (metrics == 0 || metrics * 4 > hmtxLength) throw new InvalidDataException("horizontal metrics truncated");

        var advances = new float[Math.Max(glyphs, metrics)];
        for (int g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last metric share its advance.
            advances[g] = U16(data, hmtx + Math.Min(g, metrics - 1) * 4) / em;
        }

        var (sub, format) = ChooseCmap(data, cmap, cmapLength);
        return new FontAsset(path, ascent, descent, lineGap, advances, sub, format);
    }

    // Prefers a full-range Unicode map (format 12), then a BMP one (format 4).
    private static (byte[] Subtable, int Format) ChooseCmap(byte[] data, int cmap, int cmapLength)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            if (record + 8 > cmap + cmapLength) break;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            // Subtable offsets count from the start of the cmap table; the sum is a long so that a
            // large offset cannot overflow.
            long at = cmap + (long)U32(data, record + 4);
            if (at + 4 > data.Length) continue;
            int format = U16(data, (int)at);
            // The first format 12 map replaces any format 4 one and is then kept, so the order of
            // the records does not affect the preference.
            if (format == 12 && bestFormat != 12) (best, bestFormat) = ((int)at, 12);
            else if (format == 4 && bestFormat == 0) (best, bestFormat) = ((int)at, 4);
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");

        int length;
        if (bestFormat == 4)
        {
            length = U16(data, best + 2);
            if (length < 16 || best + length > data.Length) throw new InvalidDataException("character map truncated");
            int segCount = U16(data, best + 6) / 2;
            // The header with padding takes 16 bytes and each segment 8 across the four arrays, so
            // 3 segments need 40. Glyph numbers stored behind them are bounds-checked at lookup
            // instead.
            if (16 + segCount * 8 > length) throw new InvalidDataException("character map truncated");
        }
        else
        {
            uint declared = U32(data, best + 4);
            if (declared < 16 || best + (long)declared > data.Length) throw new InvalidDataException("character map truncated");
            length = (int)declared;
        }
        // The copy starts at the subtable, so later positions are relative to it and the font does
        // not hold on to the whole file.
        return (data.AsSpan(best, length).ToArray(), bestFormat);
    }

    /// <summary>
    /// Reading past the end throws ArgumentOutOfRangeException, which Load reports as damaged font
    /// data; Parse leans on this for fields it does not check first.
    /// </summary>
    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
