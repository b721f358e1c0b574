/*
 * Assembles a TrueType file byte by byte so that tests know each metric in advance. Build makes
 * the separate tables and hands them to Sfnt, which writes the directory and joins the data; Write
 * only stores the bytes and returns the path. The tables depend on one another: the glyph numbers
 * in both character maps, the metric count in Hhea, the advances passed to Hmtx and the glyph
 * count in Maxp must be changed together.
 */
using System.Buffers.Binary;

namespace CountAlong.Tests.Text;

/// <summary>
/// Builds minimal TrueType files with known metrics: 1000 units per em, ascender 800, descender
/// -200, line gap 100; glyphs .notdef 500, 'A' 600, 'B' 700, blank 250, beh 450, and a sixth glyph
/// (U+1F600, only in the format 12 map) that has no metric of its own and shares the last one.
/// </summary>
internal static class TinyFont
{
    /// <summary>
    /// Leaving out hmtx gives a font that is well formed up to its missing advances, for the load
    /// failure test. The tables are added in alphabetical tag order, the order in which a font
    /// directory is sorted.
    /// </summary>
    public static byte[] Build(bool withFormat12, bool withHmtx = true)
    {
        var tables = new List<(string Tag, byte[] Data)>
        {
            ("cmap", Cmap(withFormat12)),
            ("head", Head()),
            ("hhea", Hhea(metrics: 5)),
        };
        if (withHmtx) tables.Add(("hmtx", Hmtx(500, 600, 700, 250, 450)));
        // Six glyphs against five metrics is deliberate: glyph 5 has to reuse the last advance.
        tables.Add(("maxp", Maxp(glyphs: 6)));
        return Sfnt(tables);
    }

    public static string Write(string directory, string name, byte[] data)
    {
        string path = Path.Combine(directory, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static byte[] Sfnt(List<(string Tag, byte[] Data)> tables)
    {
        // The directory takes 12 bytes plus 16 per table, so with five tables the first data
        // starts at byte 92.
        int offset = 12 + tables.Count * 16;
        var file = new List<byte>();
        var header = new byte[offset];
        W32(header, 0, 0x00010000);
        W16(header, 4, tables.Count);
        var body = new List<byte>();
        for (int i = 0; i < tables.Count; i++)
        {
            var (tag, data) = tables[i];
            int at = 12 + i * 16;
            for (int k = 0; k < 4; k++) header[at + k] = (byte)tag[k];
            // Offsets count from the start of the file, and body.Count must be read before this
            // table's data is appended.
            W32(header, at + 8, offset + body.Count);
            W32(header, at + 12, data.Length);
            // Zero bytes then fill up to a multiple of four so the next table starts aligned. The
            // recorded length excludes them: maxp is listed as 6 bytes but occupies 8.
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(header);
        file.AddRange(body);
        return file.ToArray();
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        W32(t, 0, 0x00010000);
        W32(t, 12, 0x5F0F3CF5);
        // Units per em, the divisor that turns 800 into 0.8.
        W16(t, 18, 1000);
        return t;
    }

    private static byte[] Hhea(int metrics)
    {
        var t = new byte[36];
        W32(t, 0, 0x00010000);
        W16(t, 4, 800);
        // The descender is a signed 16-bit field; the cast keeps the two's complement bits, so
        // -200 is stored as 0xFF38.
        W16(t, 6, unchecked((ushort)-200));
        W16(t, 8, 100);
        // Tells the reader how many full entries hmtx holds; glyphs beyond them repeat the last
        // advance.
        W16(t, 34, metrics);
        return t;
    }

    private static byte[] Maxp(int glyphs)
    {
        var t = new byte[6];
        W32(t, 0, 0x00005000);
        W16(t, 4, glyphs);
        return t;
    }

    private static byte[] Hmtx(params int[] advances)
    {
        var t = new byte[advances.Length * 4];
        // An entry is four bytes: the advance, then a side bearing that stays zero.
        for (int i = 0; i < advances.Length; i++) W16(t, i * 4, advances[i]);
        return t;
    }

    private static byte[] Cmap(bool withFormat12)
    {
        byte[] f4 = Format4();
        byte[] f12 = Format12();
        int count = withFormat12 ? 2 : 1;
        var t = new List<byte>();
        var header = new byte[4 + count * 8];
        W16(header, 2, count);
        W16(header, 4, 3);
        W16(header, 6, 1);
        // Subtable offsets count from the start of cmap, not of the file. Format 4 begins at 12
        // when alone and at 20 with both; its 52 bytes then put format 12 at 72.
        W32(header, 8, header.Length);
        if (withFormat12)
        {
            W16(header, 12, 3);
            W16(header, 14, 10);
            W32(header, 16, header.Length + f4.Length);
        }
        t.AddRange(header);
        t.AddRange(f4);
        if (withFormat12) t.AddRange(f12);
        return t.ToArray();
    }

    // Segments: blank by delta, 'A'..'B' through the glyph index array, beh by delta, and the end marker.
    private static byte[] Format4()
    {
        int[] starts = { 0x20, 0x41, 0x0628, 0xFFFF };
        int[] ends = { 0x20, 0x42, 0x0628, 0xFFFF };
        // The glyph is the character plus the delta, modulo 65536: 0x20 gives 3 and 0x0628 gives
        // 4. The end marker 0xFFFF plus 1 wraps to 0, so it maps to no glyph.
        int[] deltas = { 3 - 0x20, 0, 4 - 0x0628, 1 };
        int seg = starts.Length;
        int[] glyphArray = { 1, 2 };
        int length = 16 + seg * 8 + glyphArray.Length * 2;
        var t = new byte[length];
        W16(t, 0, 4);
        W16(t, 2, length);
        W16(t, 6, seg * 2);
        // With four segments the arrays start at 14, 24, 32 and 40. The two bytes between the ends
        // and the starts are padding that the format demands.
        int ends0 = 14, starts0 = 16 + seg * 2, deltas0 = starts0 + seg * 2, ranges0 = deltas0 + seg * 2;
        for (int i = 0; i < seg; i++)
        {
            W16(t, ends0 + i * 2, ends[i]);
            W16(t, starts0 + i * 2, starts[i]);
            W16(t, deltas0 + i * 2, unchecked((ushort)deltas[i]));
        }
        // The array starts at 48 and the slot of segment 1 is at 42, so the stored offset is 6:
        // 'A' reads glyph 1 at 48 and 'B' glyph 2 at 50. The other slots stay zero, which selects
        // the delta.
        int arrayAt = ranges0 + seg * 2;
        // idRangeOffset of segment 1 points from its own slot to the glyph index array.
        W16(t, ranges0 + 1 * 2, arrayAt - (ranges0 + 1 * 2));
        for (int i = 0; i < glyphArray.Length; i++) W16(t, arrayAt + i * 2, glyphArray[i]);
        return t;
    }

    /// <summary>
    /// A group maps its first character to Glyph and counts up from there, so 0x42 becomes glyph 2.
    /// Groups must stay in ascending order, and agree with Format4 for the characters both cover.
    /// </summary>
    private static byte[] Format12()
    {
        (int Start, int End, int Glyph)[] groups = { (0x20, 0x20, 3), (0x41, 0x42, 1), (0x0628, 0x0628, 4), (0x1F600, 0x1F600, 5) };
        var t = new byte[16 + groups.Length * 12];
        W16(t, 0, 12);
        W32(t, 4, t.Length);
        W32(t, 12, groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            W32(t, 16 + i * 12, groups[i].Start);
            W32(t, 20 + i * 12, groups[i].End);
            W32(t, 24 + i * 12, groups[i].Glyph);
        }
        return t;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine. The cast keeps the low 16 bits.
    /// </summary>
    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void W32(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), v);
}
