using System.Globalization;
using System.Text;

namespace CountAlong.Tools.UnicodeTables;

/// <summary>
/// Writes the engine's Arabic shaping and bidi tables from the Unicode Character Database.
/// Usage: UnicodeTables [UCD directory] [output .cs file]. The defaults are the directory of the
/// Debian/Ubuntu "unicode-data" package and the engine's Text folder, relative to the repository root.
/// </summary>
public static class Program
{
    // Order matters: the values are the byte codes the engine stores.
    private static readonly string[] BidiNames =
        { "L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON",
          "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI" };

    private static readonly string[] JoiningNames = { "U", "R", "L", "D", "C", "T" };

    private const int MaxCodePoint = 0x10FFFF;
    // Letters whose presentation forms are looked for; the table is trimmed to the letters that have some.
    private const int ArabicFirst = 0x0600;
    private const int ArabicCount = 0x100;
    private const int Lam = 0x0644;

    public static int Main(string[] args)
    {
        string ucd = args.Length > 0 ? args[0] : "/usr/share/unicode";
        string output = args.Length > 1 ? args[1] : FindDefaultOutput();
        try
        {
            string code = Generate(ucd);
            File.WriteAllText(output, code, new UTF8Encoding(false));
            Console.WriteLine("wrote " + output);
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("UnicodeTables: " + e.Message);
            return 1;
        }
    }

    private static string FindDefaultOutput()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CountAlong.sln"))) dir = dir.Parent;
        if (dir == null) throw new IOException("run from inside the repository or pass the output path");
        return Path.Combine(dir.FullName, "src", "CountAlong.Engine", "Text", "ArabicTables.g.cs");
    }

    public static string Generate(string ucd)
    {
        var unicodeData = ReadUnicodeData(Path.Combine(ucd, "UnicodeData.txt"));
        string version = ReadVersion(Path.Combine(ucd, "ArabicShaping.txt"), "ArabicShaping-");

        byte[] bidi = ReadBidiClasses(Path.Combine(ucd, "extracted", "DerivedBidiClass.txt"));
        byte[] joining = ReadJoiningTypes(Path.Combine(ucd, "ArabicShaping.txt"), unicodeData);
        CheckJoining(joining, Path.Combine(ucd, "extracted", "DerivedJoiningType.txt"));
        var (allForms, lamAlef) = ReadForms(unicodeData, joining);
        int firstLetter = 0, lastLetter = ArabicCount - 1;
        while (firstLetter < ArabicCount && allForms.AsSpan(firstLetter * 4, 4).IndexOfAnyExcept((ushort)0) < 0) firstLetter++;
        while (lastLetter > firstLetter && allForms.AsSpan(lastLetter * 4, 4).IndexOfAnyExcept((ushort)0) < 0) lastLetter--;
        if (firstLetter >= ArabicCount) throw new InvalidDataException("no presentation forms found");
        var forms = allForms[(firstLetter * 4)..((lastLetter + 1) * 4)];
        var arabicBlocks = ReadArabicBlocks(Path.Combine(ucd, "Blocks.txt"));
        var mirrors = ReadPairs(Path.Combine(ucd, "BidiMirroring.txt"), withType: false);
        var brackets = ReadPairs(Path.Combine(ucd, "BidiBrackets.txt"), withType: true);

        var sb = new StringBuilder();
        WriteHeader(sb, version);

        sb.AppendLine("internal enum BidiClass : byte");
        sb.AppendLine("{");
        sb.AppendLine("    " + string.Join(", ", BidiNames));
        sb.AppendLine("}");
        sb.AppendLine();
        sb.AppendLine("internal enum JoiningType : byte");
        sb.AppendLine("{");
        sb.AppendLine("    " + string.Join(", ", JoiningNames));
        sb.AppendLine("}");
        sb.AppendLine();
        sb.AppendLine("internal static class ArabicTables");
        sb.AppendLine("{");
        sb.AppendLine($"    public const string UnicodeVersion = \"{version}\";");
        sb.AppendLine();

        // Bidi_Class as contiguous runs over the whole code space.
        var (bidiStarts, bidiValues) = Runs(bidi);
        sb.AppendLine("    /// <summary>Bidi_Class runs: run i covers BidiStarts[i] up to the next start (or U+10FFFF).</summary>");
        WriteInts(sb, "BidiStarts", bidiStarts);
        WriteBytes(sb, "BidiValues", bidiValues);

        // Joining_Type: only the runs that are not U.
        var joinStarts = new List<int>();
        var joinEnds = new List<int>();
        var joinValues = new List<byte>();
        for (int cp = 0; cp <= MaxCodePoint;)
        {
            byte t = joining[cp];
            int end = cp;
            while (end < MaxCodePoint && joining[end + 1] == t) end++;
            if (t != 0)
            {
                joinStarts.Add(cp);
                joinEnds.Add(end);
                joinValues.Add(t);
            }
            cp = end + 1;
        }
        sb.AppendLine("    /// <summary>Joining_Type runs other than U (non-joining), inclusive bounds.</summary>");
        WriteInts(sb, "JoiningStarts", joinStarts);
        WriteInts(sb, "JoiningEnds", joinEnds);
        WriteBytes(sb, "JoiningValues", joinValues);

        sb.AppendLine($"    public const int FormsFirst = 0x{ArabicFirst + firstLetter:X4};");
        sb.AppendLine($"    public const int FormsLast = 0x{ArabicFirst + lastLetter:X4};");
        sb.AppendLine("    /// <summary>Presentation forms of FormsFirst..FormsLast, four per letter: isolated, final, initial, medial (0: none).</summary>");
        WriteUShorts(sb, "Forms", forms);

        var alefs = lamAlef.Keys.OrderBy(k => k).ToList();
        sb.AppendLine("    /// <summary>Lam followed by one of these alefs forms a ligature (isolated and final forms).</summary>");
        WriteUShorts(sb, "LamAlefAlefs", alefs.Select(a => (ushort)a).ToList());
        WriteUShorts(sb, "LamAlefIsolated", alefs.Select(a => lamAlef[a].Isolated).ToList());
        WriteUShorts(sb, "LamAlefFinal", alefs.Select(a => lamAlef[a].Final).ToList());

        // Tashkeel: the nonspacing marks of the Arabic blocks.
        var tashStarts = new List<int>();
        var tashEnds = new List<int>();
        for (int cp = 0; cp <= MaxCodePoint; cp++)
        {
            if (!IsTashkeel(cp, unicodeData, arabicBlocks)) continue;
            if (tashEnds.Count > 0 && tashEnds[^1] == cp - 1) tashEnds[^1] = cp;
            else
            {
                tashStarts.Add(cp);
                tashEnds.Add(cp);
            }
        }
        sb.AppendLine("    /// <summary>Nonspacing marks of the Arabic blocks (the vowel and other diacritic marks), inclusive bounds.</summary>");
        WriteInts(sb, "TashkeelStarts", tashStarts);
        WriteInts(sb, "TashkeelEnds", tashEnds);

        sb.AppendLine("    /// <summary>Bidi_Mirroring_Glyph pairs, sorted by the first column.</summary>");
        WriteInts(sb, "MirrorFrom", mirrors.Select(m => m.From).ToList());
        WriteInts(sb, "MirrorTo", mirrors.Select(m => m.To).ToList());

        sb.AppendLine("    /// <summary>Bidi_Paired_Bracket and Bidi_Paired_Bracket_Type (1 open, 2 close), sorted by code point.</summary>");
        WriteInts(sb, "BracketCodes", brackets.Select(m => m.From).ToList());
        WriteInts(sb, "BracketPairs", brackets.Select(m => m.To).ToList());
        WriteBytes(sb, "BracketTypes", brackets.Select(m => m.Open ? (byte)1 : (byte)2).ToList());

        sb.AppendLine("}");
        return sb.ToString();
    }

    private sealed record CharInfo(int CodePoint, string Category, string Decomposition);

    private static Dictionary<int, CharInfo> ReadUnicodeData(string path)
    {
        var result = new Dictionary<int, CharInfo>();
        int rangeStart = -1;
        foreach (string line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            string[] f = line.Split(';');
            if (f.Length < 15) throw new FormatException("bad UnicodeData line: " + line);
            int cp = Hex(f[0]);
            // "<..., First>" / "<..., Last>" lines describe a whole range.
            if (f[1].EndsWith(", First>", StringComparison.Ordinal))
            {
                rangeStart = cp;
                continue;
            }
            if (f[1].EndsWith(", Last>", StringComparison.Ordinal) && rangeStart >= 0)
            {
                for (int c = rangeStart; c <= cp; c++) result[c] = new CharInfo(c, f[2], "");
                rangeStart = -1;
                continue;
            }
            result[cp] = new CharInfo(cp, f[2], f[5]);
        }
        return result;
    }

    private static string ReadVersion(string path, string prefix)
    {
        string first = File.ReadLines(path).First();
        int i = first.IndexOf(prefix, StringComparison.Ordinal);
        if (i < 0) throw new FormatException("no version line in " + Path.GetFileName(path));
        string rest = first[(i + prefix.Length)..];
        int end = rest.IndexOf(".txt", StringComparison.Ordinal);
        return end < 0 ? rest.Trim() : rest[..end];
    }

    private static byte[] ReadBidiClasses(string path)
    {
        var byLong = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Left_To_Right"] = "L", ["Right_To_Left"] = "R", ["Arabic_Letter"] = "AL",
            ["European_Number"] = "EN", ["European_Separator"] = "ES", ["European_Terminator"] = "ET",
            ["Arabic_Number"] = "AN", ["Common_Separator"] = "CS", ["Nonspacing_Mark"] = "NSM",
            ["Boundary_Neutral"] = "BN", ["Paragraph_Separator"] = "B", ["Segment_Separator"] = "S",
            ["White_Space"] = "WS", ["Other_Neutral"] = "ON", ["Left_To_Right_Embedding"] = "LRE",
            ["Left_To_Right_Override"] = "LRO", ["Right_To_Left_Embedding"] = "RLE",
            ["Right_To_Left_Override"] = "RLO", ["Pop_Directional_Format"] = "PDF",
            ["Left_To_Right_Isolate"] = "LRI", ["Right_To_Left_Isolate"] = "RLI",
            ["First_Strong_Isolate"] = "FSI", ["Pop_Directional_Isolate"] = "PDI",
        };
        var values = new byte[MaxCodePoint + 1];
        bool sawMissing = false;
        var explicitLines = new List<string>();
        foreach (string raw in File.ReadLines(path))
        {
            const string missing = "# @missing:";
            if (raw.StartsWith(missing, StringComparison.Ordinal))
            {
                // Defaults come first in the file and narrow down; apply them in order.
                var (lo, hi, name) = RangeLine(raw[missing.Length..]);
                byte v = BidiCode(byLong.TryGetValue(name, out var s) ? s : name);
                for (int c = lo; c <= hi; c++) values[c] = v;
                sawMissing = true;
                continue;
            }
            string line = StripComment(raw);
            if (line.Length > 0) explicitLines.Add(line);
        }
        if (!sawMissing) throw new FormatException("no @missing defaults in DerivedBidiClass.txt");
        foreach (string line in explicitLines)
        {
            var (lo, hi, name) = RangeLine(line);
            byte v = BidiCode(name);
            for (int c = lo; c <= hi; c++) values[c] = v;
        }
        return values;
    }

    private static byte BidiCode(string name)
    {
        int i = Array.IndexOf(BidiNames, name);
        if (i < 0) throw new FormatException("unknown bidi class " + name);
        return (byte)i;
    }

    // Joining_Type as UAX #44 derives it: the listed values, T for unlisted Mn, Me and Cf, U otherwise.
    private static byte[] ReadJoiningTypes(string path, Dictionary<int, CharInfo> data)
    {
        var values = new byte[MaxCodePoint + 1];
        foreach (var (cp, info) in data)
        {
            if (info.Category is "Mn" or "Me" or "Cf") values[cp] = (byte)Array.IndexOf(JoiningNames, "T");
        }
        foreach (string raw in File.ReadLines(path))
        {
            string line = StripComment(raw);
            if (line.Length == 0) continue;
            string[] f = line.Split(';');
            if (f.Length < 4) throw new FormatException("bad ArabicShaping line: " + raw);
            int i = Array.IndexOf(JoiningNames, f[2].Trim());
            if (i < 0) throw new FormatException("unknown joining type in: " + raw);
            values[Hex(f[0])] = (byte)i;
        }
        return values;
    }

    // Cross-check against the derived file shipped with the database.
    private static void CheckJoining(byte[] joining, string derivedPath)
    {
        if (!File.Exists(derivedPath)) return;
        var expected = new byte[MaxCodePoint + 1];
        foreach (string raw in File.ReadLines(derivedPath))
        {
            string line = StripComment(raw);
            if (line.Length == 0) continue;
            var (lo, hi, name) = RangeLine(line);
            int i = Array.IndexOf(JoiningNames, name);
            if (i < 0) throw new FormatException("unknown joining type in: " + raw);
            for (int c = lo; c <= hi; c++) expected[c] = (byte)i;
        }
        for (int c = 0; c <= MaxCodePoint; c++)
        {
            if (expected[c] != joining[c])
                throw new InvalidDataException($"joining type of U+{c:X4} differs from DerivedJoiningType.txt");
        }
    }

    private readonly record struct LamAlefForms(ushort Isolated, ushort Final);

    private static (ushort[] Forms, Dictionary<int, LamAlefForms> LamAlef) ReadForms(
        Dictionary<int, CharInfo> data, byte[] joining)
    {
        var forms = new ushort[ArabicCount * 4];
        var lamAlef = new Dictionary<int, LamAlefForms>();
        foreach (var info in data.Values.OrderBy(i => i.CodePoint))
        {
            string d = info.Decomposition;
            if (d.Length == 0 || d[0] != '<') continue;
            int close = d.IndexOf('>');
            string tag = d[1..close];
            int slot = tag switch { "isolated" => 0, "final" => 1, "initial" => 2, "medial" => 3, _ => -1 };
            if (slot < 0) continue;
            string[] parts = d[(close + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int form = info.CodePoint;
            if (form > 0xFFFF) continue;
            if (parts.Length == 1)
            {
                int baseCp = Hex(parts[0]);
                if (baseCp < ArabicFirst || baseCp >= ArabicFirst + ArabicCount) continue;
                ref ushort cell = ref forms[(baseCp - ArabicFirst) * 4 + slot];
                // Keep the first (lowest) form if a letter has two of the same kind.
                if (cell == 0) cell = (ushort)form;
            }
            else if (parts.Length == 2 && Hex(parts[0]) == Lam && form >= 0xFE70)
            {
                int alef = Hex(parts[1]);
                lamAlef.TryGetValue(alef, out var f);
                if (slot == 0) f = f with { Isolated = (ushort)form };
                else if (slot == 1) f = f with { Final = (ushort)form };
                lamAlef[alef] = f;
            }
        }
        foreach (var (alef, f) in lamAlef)
        {
            if (f.Isolated == 0 || f.Final == 0) throw new InvalidDataException($"incomplete lam-alef ligature for U+{alef:X4}");
            if (JoiningNames[joining[alef]] != "R") throw new InvalidDataException($"U+{alef:X4} is not right-joining");
        }
        if (lamAlef.Count == 0) throw new InvalidDataException("no lam-alef ligatures found");
        return (forms, lamAlef);
    }

    private static List<(int Lo, int Hi)> ReadArabicBlocks(string path)
    {
        var blocks = new List<(int, int)>();
        foreach (string raw in File.ReadLines(path))
        {
            string line = StripComment(raw);
            if (line.Length == 0) continue;
            var (lo, hi, name) = RangeLine(line);
            if (name.StartsWith("Arabic", StringComparison.Ordinal)) blocks.Add((lo, hi));
        }
        return blocks;
    }

    private static bool IsTashkeel(int cp, Dictionary<int, CharInfo> data, List<(int Lo, int Hi)> blocks)
    {
        if (!data.TryGetValue(cp, out var info) || info.Category != "Mn") return false;
        foreach (var (lo, hi) in blocks)
        {
            if (cp >= lo && cp <= hi) return true;
        }
        return false;
    }

    private readonly record struct Pair(int From, int To, bool Open);

    private static List<Pair> ReadPairs(string path, bool withType)
    {
        var pairs = new List<Pair>();
        foreach (string raw in File.ReadLines(path))
        {
            string line = StripComment(raw);
            if (line.Length == 0) continue;
            string[] f = line.Split(';');
            if (f.Length < (withType ? 3 : 2)) throw new FormatException("bad line in " + Path.GetFileName(path) + ": " + raw);
            bool open = withType && f[2].Trim() == "o";
            pairs.Add(new Pair(Hex(f[0]), Hex(f[1]), open));
        }
        pairs.Sort((a, b) => a.From.CompareTo(b.From));
        return pairs;
    }

    private static (List<int> Starts, List<byte> Values) Runs(byte[] values)
    {
        var starts = new List<int>();
        var runValues = new List<byte>();
        for (int cp = 0; cp <= MaxCodePoint; cp++)
        {
            if (cp == 0 || values[cp] != values[cp - 1])
            {
                starts.Add(cp);
                runValues.Add(values[cp]);
            }
        }
        return (starts, runValues);
    }

    private static (int Lo, int Hi, string Value) RangeLine(string line)
    {
        string[] f = line.Split(';');
        if (f.Length < 2) throw new FormatException("bad range line: " + line);
        string range = f[0].Trim();
        int dots = range.IndexOf("..", StringComparison.Ordinal);
        int lo = dots < 0 ? Hex(range) : Hex(range[..dots]);
        int hi = dots < 0 ? lo : Hex(range[(dots + 2)..]);
        return (lo, hi, f[1].Trim());
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash < 0 ? line : line[..hash]).Trim();
    }

    private static int Hex(string s) => int.Parse(s.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static void WriteHeader(StringBuilder sb, string version)
    {
        sb.AppendLine("// <auto-generated>");
        sb.AppendLine("// Generated by tools/UnicodeTables from the Unicode Character Database " + version + ":");
        sb.AppendLine("// UnicodeData.txt, ArabicShaping.txt, Blocks.txt, BidiMirroring.txt, BidiBrackets.txt and");
        sb.AppendLine("// extracted/DerivedBidiClass.txt. Do not edit; run the tool again instead.");
        sb.AppendLine("//");
        sb.AppendLine("// The tables are derived from Unicode data files and are distributed under the Unicode licence:");
        sb.AppendLine("// Copyright © 1991-2022 Unicode, Inc. All rights reserved. Distributed under the Terms of Use in");
        sb.AppendLine("// https://www.unicode.org/copyright.html. The full copyright and permission notice is in");
        sb.AppendLine("// tools/UnicodeTables/UNICODE-LICENSE.txt. Modified: the data was converted into C# arrays.");
        sb.AppendLine("// </auto-generated>");
        sb.AppendLine();
        sb.AppendLine("namespace CountAlong.Engine;");
        sb.AppendLine();
    }

    private static void WriteInts(StringBuilder sb, string name, IReadOnlyList<int> values)
    {
        sb.AppendLine($"    public static ReadOnlySpan<int> {name} => new int[]");
        WriteBody(sb, values.Select(v => "0x" + v.ToString("X4", CultureInfo.InvariantCulture)).ToList(), 10);
    }

    private static void WriteUShorts(StringBuilder sb, string name, IReadOnlyList<ushort> values)
    {
        sb.AppendLine($"    public static ReadOnlySpan<ushort> {name} => new ushort[]");
        WriteBody(sb, values.Select(v => "0x" + v.ToString("X4", CultureInfo.InvariantCulture)).ToList(), 12);
    }

    private static void WriteBytes(StringBuilder sb, string name, IReadOnlyList<byte> values)
    {
        sb.AppendLine($"    public static ReadOnlySpan<byte> {name} => new byte[]");
        WriteBody(sb, values.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToList(), 24);
    }

    private static void WriteBody(StringBuilder sb, List<string> items, int perLine)
    {
        sb.AppendLine("    {");
        for (int i = 0; i < items.Count; i += perLine)
        {
            sb.Append("        ");
            sb.AppendLine(string.Join(", ", items.Skip(i).Take(perLine)) + ",");
        }
        sb.AppendLine("    };");
        sb.AppendLine();
    }
}
