/*
 * Turns code points in logical order into a left-to-right display order plus a level for each
 * character; an odd level means the character runs right to left. Reorder cuts the text into
 * paragraphs and hands each to ReorderParagraph, which packs the participating characters into a
 * workspace and runs the weak, bracket and neutral passes over one shared type array, in that
 * order. The types left there become levels, and the levels drive the reversals. Buffers belong to
 * the thread and are reused between calls, while the class table is built once and then only read.
 */
namespace CountAlong.Engine;

/// <summary>
/// The Unicode Bidirectional Algorithm for the texts the engine shows: implicit levels (rules W1–W7,
/// N0–N2, I1–I2), whitespace reset (L1) and reordering (L2), each paragraph laid out as one line.
/// Explicit embeddings, overrides and isolates are not supported: their control characters are
/// dropped together with the boundary neutrals (rule X9), as if the text did not contain them.
/// </summary>
internal static class Bidi
{
    /// <summary>The level reported for characters that take no part in the layout (rule X9).</summary>
    public const byte Removed = 0xFF;

    /// <summary>
    /// Bounds the two stack-allocated spans in ResolveBrackets. An opening bracket met with 63
    /// already pending ends the pair search for that paragraph.
    /// </summary>
    private const int MaxBracketDepth = 63;

    /// <summary>
    /// One class byte for each code point below 0x10000, so the common lookup is a plain index;
    /// higher code points go through a binary search in ClassOf.
    /// </summary>
    private static readonly byte[] BmpClasses = BuildBmpClasses();

    /// <summary>
    /// Null at first on each thread, so it is created on use in Reorder; an initializer here would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] private static Workspace? _workspace;

    /// <summary>
    /// The unsigned casts send a negative value down the out-of-range path, so it gets L instead of
    /// indexing outside the table.
    /// </summary>
    public static BidiClass ClassOf(int codePoint)
    {
        if ((uint)codePoint < 0x10000) return (BidiClass)BmpClasses[codePoint];
        if ((uint)codePoint > 0x10FFFF) return BidiClass.L;
        return (BidiClass)ArabicTables.BidiValues[RunIndex(ArabicTables.BidiStarts, codePoint)];
    }

    /// <summary>The mirrored glyph of <paramref name="codePoint"/>, or the code point itself.</summary>
    public static int Mirror(int codePoint)
    {
        // The binary search relies on MirrorFrom being in ascending order, with MirrorTo parallel
        // to it.
        int i = ArabicTables.MirrorFrom.BinarySearch(codePoint);
        return i >= 0 ? ArabicTables.MirrorTo[i] : codePoint;
    }

    /// <summary>
    /// Resolves the levels of <paramref name="text"/> (code points) in paragraphs of the given base level
    /// and writes the display order, left to right, as indices into <paramref name="text"/>. Removed
    /// characters get <see cref="Removed"/> and are left out of the order; a paragraph separator stays at
    /// the end of its paragraph. Returns the number of indices written.
    /// </summary>
    public static int Reorder(ReadOnlySpan<int> text, int paragraphLevel, Span<byte> levels, Span<int> visual)
    {
        // Checked before anything is written. Longer buffers are accepted, but entries past the
        // text length in levels, and past the returned count in visual, keep their old content.
        if (levels.Length < text.Length || visual.Length < text.Length)
            throw new ArgumentException("levels and visual must be at least as long as the text");
        // Only the parity counts: 0 gives a left-to-right base, 1 a right-to-left one, and 2 is
        // treated as 0.
        paragraphLevel &= 1;
        var ws = _workspace ??= new Workspace();
        ws.Ensure(text.Length);
        int written = 0;
        int start = 0;
        while (start < text.Length)
        {
            int end = start;
            while (end < text.Length && ClassOf(text[end]) != BidiClass.B) end++;
            if (end < text.Length) end++; // the separator belongs to the paragraph it ends
            // Levels are addressed by text index, so the whole span is passed; visual is packed,
            // so it is sliced at the count written so far, which falls behind start once
            // characters have been removed.
            written += ReorderParagraph(ws, text, start, end, paragraphLevel, levels, visual[written..]);
            start = end;
        }
        return written;
    }

    /// <summary>
    /// Lays out text[start..end) and returns how many indices it put at the front of visual.
    /// Positions k below count participating characters; idx[k] leads back to the text index.
    /// </summary>
    private static int ReorderParagraph(Workspace ws, ReadOnlySpan<int> text, int start, int end, int paraLevel,
        Span<byte> levels, Span<int> visual)
    {
        int[] idx = ws.Index;
        byte[] t = ws.Types;
        byte[] orig = ws.Original;

        // X9: work on the characters that take part, in logical order.
        int m = 0;
        // Packing makes characters on either side of a removed one direct neighbours, which the
        // rules below depend on when they look at k - 1 and k + 1.
        for (int i = start; i < end; i++)
        {
            var c = ClassOf(text[i]);
            if (IsRemoved(c))
            {
                levels[i] = Removed;
                continue;
            }
            idx[m] = i;
            // The resolving passes overwrite t, yet L1 and the bracket pass still need the class
            // each character started with, so a second copy is kept.
            orig[m] = (byte)c;
            t[m] = (byte)c;
            m++;
        }
        // With only removed characters the levels are already set, and reading orig[m - 1] further
        // down would be out of range.
        if (m == 0) return 0;

        byte e = paraLevel == 1 ? (byte)BidiClass.R : (byte)BidiClass.L;
        byte sos = e, eos = e; // one level run: both ends take the paragraph direction

        // The order matters: the later two passes expect only L, R, EN, AN and neutrals, and
        // bracket pairs must be settled before the neutrals around them take a direction.
        ResolveWeak(t, m, sos);
        ResolveBrackets(ws, text, m, e, sos);
        ResolveNeutrals(t, m, e, sos, eos);

        byte[] lv = ws.Levels;
        for (int k = 0; k < m; k++)
        {
            var c = (BidiClass)t[k];
            int level = paraLevel;
            // On base 0, L stays at 0, R gets 1 and numbers get 2. On base 1, R stays at 1 while L
            // and numbers get 2.
            if (paraLevel == 0)
            {
                if (c == BidiClass.R) level += 1;
                else if (c is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                level += 1;
            }
            lv[k] = (byte)level;
        }

        // L1: separators, and whitespace before them or at the end of the line, go back to the paragraph level.
        bool trailing = true;
        // Walks backwards so that whitespace is known to be trailing before it is reached. The
        // original class is tested because the space's type in t is by now a direction.
        for (int k = m - 1; k >= 0; k--)
        {
            var c = (BidiClass)orig[k];
            if (c is BidiClass.S or BidiClass.B)
            {
                lv[k] = (byte)paraLevel;
                trailing = true;
            }
            else if (trailing && c == BidiClass.WS)
            {
                lv[k] = (byte)paraLevel;
            }
            else
            {
                trailing = false;
            }
        }
        for (int k = 0; k < m; k++) levels[idx[k]] = lv[k];

        // L2, with a closing paragraph separator kept after the line it ends.
        int line = (BidiClass)orig[m - 1] == BidiClass.B ? m - 1 : m;
        int[] ord = ws.Order;
        int maxLevel = 0, minOdd = int.MaxValue;
        for (int k = 0; k < line; k++)
        {
            ord[k] = k;
            int l = lv[k];
            if (l > maxLevel) maxLevel = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        // For levels 1 1 2 2 (two Arabic letters, then two digits), level 2 gives order 0 1 3 2
        // and level 1 gives 2 3 1 0: digits readable, letters right to left. Without an odd level
        // minOdd stays at int.MaxValue and nothing is reversed.
        for (int level = maxLevel; level >= minOdd; level--)
        {
            int k = 0;
            while (k < line)
            {
                // Levels are looked up through ord because earlier rounds have already moved the
                // entries.
                if (lv[ord[k]] < level)
                {
                    k++;
                    continue;
                }
                int runEnd = k + 1;
                while (runEnd < line && lv[ord[runEnd]] >= level) runEnd++;
                Array.Reverse(ord, k, runEnd - k);
                k = runEnd;
            }
        }
        for (int k = 0; k < line; k++) visual[k] = idx[ord[k]];
        if (line < m) visual[line] = idx[m - 1];
        return m;
    }

    private static bool IsRemoved(BidiClass c) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.LRO or BidiClass.RLE or BidiClass.RLO or BidiClass.PDF
            or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    private static void ResolveWeak(byte[] t, int m, byte sos)
    {
        const byte L = (byte)BidiClass.L, R = (byte)BidiClass.R, AL = (byte)BidiClass.AL;
        const byte EN = (byte)BidiClass.EN, AN = (byte)BidiClass.AN, ES = (byte)BidiClass.ES;
        const byte ET = (byte)BidiClass.ET, CS = (byte)BidiClass.CS, NSM = (byte)BidiClass.NSM;
        const byte ON = (byte)BidiClass.ON;

        // W1
        for (int k = 0; k < m; k++)
        {
            // Reads the already resolved predecessor, so a chain of marks takes the type of the
            // base before it.
            if (t[k] == NSM) t[k] = k == 0 ? sos : t[k - 1];
        }
        // W2, W3
        byte strong = sos;
        // Has to finish before AL is folded into R below, since afterwards digits following an
        // Arabic letter could not be told from those following another right-to-left letter.
        for (int k = 0; k < m; k++)
        {
            byte c = t[k];
            if (c is L or R or AL) strong = c;
            else if (c == EN && strong == AL) t[k] = AN;
        }
        for (int k = 0; k < m; k++)
        {
            if (t[k] == AL) t[k] = R;
        }
        // W4
        for (int k = 1; k < m - 1; k++)
        {
            // Only a single separator between two numbers joins them: the comma in "1,2" becomes
            // EN, those in "1,,2" do not. A common separator also needs the same number type on
            // both sides.
            byte c = t[k];
            if (c == ES && t[k - 1] == EN && t[k + 1] == EN) t[k] = EN;
            else if (c == CS && t[k - 1] == t[k + 1] && t[k - 1] is EN or AN) t[k] = t[k - 1];
        }
        // W5
        for (int k = 0; k < m;)
        {
            if (t[k] != ET)
            {
                k++;
                continue;
            }
            int runEnd = k;
            while (runEnd < m && t[runEnd] == ET) runEnd++;
            // The run is taken whole, so several terminators on either side of a European number,
            // as in "$5" or "5%%", all join it.
            if ((k > 0 && t[k - 1] == EN) || (runEnd < m && t[runEnd] == EN))
            {
                for (int j = k; j < runEnd; j++) t[j] = EN;
            }
            k = runEnd;
        }
        // W6
        for (int k = 0; k < m; k++)
        {
            if (t[k] is ES or ET or CS) t[k] = ON;
        }
        // W7
        strong = sos;
        for (int k = 0; k < m; k++)
        {
            byte c = t[k];
            if (c is L or R) strong = c;
            else if (c == EN && strong == L) t[k] = L;
        }
    }

    private static void ResolveBrackets(Workspace ws, ReadOnlySpan<int> text, int m, byte e, byte sos)
    {
        const byte ON = (byte)BidiClass.ON, L = (byte)BidiClass.L, R = (byte)BidiClass.R;
        const byte NSM = (byte)BidiClass.NSM;
        byte[] t = ws.Types;
        int[] idx = ws.Index;
        Span<int> stackPair = stackalloc int[MaxBracketDepth];
        Span<int> stackPos = stackalloc int[MaxBracketDepth];
        int depth = 0;
        int pairs = 0;
        int[] open = ws.PairOpen;
        int[] close = ws.PairClose;

        // BD16: find the bracket pairs.
        for (int k = 0; k < m; k++)
        {
            // Brackets that W1 to W7 gave another type are skipped; only those still neutral can
            // pair.
            if (t[k] != ON) continue;
            int cp = text[idx[k]];
            int b = ArabicTables.BracketCodes.BinarySearch(cp);
            if (b < 0) continue;
            if (ArabicTables.BracketTypes[b] == 1)
            {
                if (depth == MaxBracketDepth) break;
                // The stack holds the closing bracket that is expected, in canonical form, so a
                // closer is compared with it directly.
                stackPair[depth] = Canonical(ArabicTables.BracketPairs[b]);
                stackPos[depth] = k;
                depth++;
            }
            else
            {
                int self = Canonical(cp);
                for (int d = depth - 1; d >= 0; d--)
                {
                    if (stackPair[d] != self) continue;
                    open[pairs] = stackPos[d];
                    close[pairs] = k;
                    pairs++;
                    // Drops the matched opener and any unclosed ones above it: in "([)" the round
                    // brackets pair and the square one is left unpaired. A closer without a match
                    // leaves the stack alone.
                    depth = d;
                    break;
                }
            }
        }
        if (pairs == 0) return;
        // Pairs were recorded by closing position, inner before outer. They must be resolved by
        // opening position, because the context search below reads the types earlier pairs were
        // given.
        Array.Sort(open, close, 0, pairs);

        byte opposite = e == L ? R : L;
        byte[] orig = ws.Original;
        for (int p = 0; p < pairs; p++)
        {
            int o = open[p], c = close[p];
            bool foundE = false, foundOpposite = false;
            for (int k = o + 1; k < c; k++)
            {
                byte d = StrongDirection(t[k]);
                // One character of the base direction inside settles the pair, whatever else it
                // contains.
                if (d == e)
                {
                    foundE = true;
                    break;
                }
                if (d == opposite) foundOpposite = true;
            }
            byte resolved;
            if (foundE)
            {
                resolved = e;
            }
            else if (foundOpposite)
            {
                // On a right-to-left base, "(b)" after a Latin letter finds L before it and
                // becomes L; at the start of the paragraph the context is sos, so the brackets
                // take R.
                byte context = sos;
                for (int k = o - 1; k >= 0; k--)
                {
                    byte d = StrongDirection(t[k]);
                    if (d == ON) continue;
                    context = d;
                    break;
                }
                resolved = context == opposite ? opposite : e;
            }
            else
            {
                // With no strong type or number inside, both brackets stay neutral and are
                // resolved with the surrounding run.
                continue;
            }
            t[o] = resolved;
            t[c] = resolved;
            // W1 had given marks after a bracket its neutral type; they must follow its new
            // direction, or they could be laid out apart from it.
            for (int k = o + 1; k < m && orig[k] == NSM; k++) t[k] = resolved;
            for (int k = c + 1; k < m && orig[k] == NSM; k++) t[k] = resolved;
        }
    }

    // The strong direction a resolved type counts as in N0 and N1 (numbers count as R); ON for neutrals.
    private static byte StrongDirection(byte c) => (BidiClass)c switch
    {
        BidiClass.L => (byte)BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => (byte)BidiClass.R,
        _ => (byte)BidiClass.ON,
    };

    // U+2329/U+232A and U+3008/U+3009 are canonically equivalent brackets.
    private static int Canonical(int cp) => cp switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => cp };

    private static void ResolveNeutrals(byte[] t, int m, byte e, byte sos, byte eos)
    {
        for (int k = 0; k < m;)
        {
            if (!IsNeutral(t[k]))
            {
                k++;
                continue;
            }
            int runEnd = k;
            while (runEnd < m && IsNeutral(t[runEnd])) runEnd++;
            byte before = k == 0 ? sos : StrongDirection(t[k - 1]);
            byte after = runEnd == m ? eos : StrongDirection(t[runEnd]);
            // Equal sides pass their direction to the whole run; otherwise it takes the base
            // direction. Numbers count as R here, so a space between an R letter and a digit
            // becomes R.
            byte resolved = before == after ? before : e;
            for (int j = k; j < runEnd; j++) t[j] = resolved;
            k = runEnd;
        }
    }

    private static bool IsNeutral(byte c) =>
        (BidiClass)c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    /// <summary>
    /// Index of the last run starting at or before the code point. Starts must be ascending; a code
    /// point below the first start would give -1.
    /// </summary>
    private static int RunIndex(ReadOnlySpan<int> starts, int codePoint)
    {
        int i = starts.BinarySearch(codePoint);
        return i >= 0 ? i : ~i - 1;
    }

    private static byte[] BuildBmpClasses()
    {
        var table = new byte[0x10000];
        ReadOnlySpan<int> starts = ArabicTables.BidiStarts;
        ReadOnlySpan<byte> values = ArabicTables.BidiValues;
        for (int r = 0; r < starts.Length && starts[r] < 0x10000; r++)
        {
            // A run ends where the next begins; the last one, or one crossing 0x10000, is cut
            // there to stay inside the table.
            int end = r + 1 < starts.Length ? Math.Min(starts[r + 1], 0x10000) : 0x10000;
            table.AsSpan(starts[r], end - starts[r]).Fill(values[r]);
        }
        return table;
    }

    private sealed class Workspace
    {
        public int[] Index = Array.Empty<int>();
        public int[] Order = Array.Empty<int>();
        public int[] PairOpen = Array.Empty<int>();
        public int[] PairClose = Array.Empty<int>();
        public byte[] Types = Array.Empty<byte>();
        public byte[] Original = Array.Empty<byte>();
        public byte[] Levels = Array.Empty<byte>();

        /// <summary>
        /// Growing replaces the arrays without copying, so call it before taking references to
        /// them. From 64 entries, a request for 65 gives 128 and one for 300 gives 300. The pair
        /// arrays fit because each pair uses up its own closing bracket.
        /// </summary>
        public void Ensure(int n)
        {
            if (Index.Length >= n) return;
            int size = Math.Max(n, Math.Max(64, Index.Length <= int.MaxValue / 2 ? Index.Length * 2 : n));
            Index = new int[size];
            Order = new int[size];
            PairOpen = new int[size];
            PairClose = new int[size];
            Types = new byte[size];
            Original = new byte[size];
            Levels = new byte[size];
        }
    }
}
