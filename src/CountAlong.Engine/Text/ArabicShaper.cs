namespace CountAlong.Engine;

/// <summary>
/// Turns logical Arabic text into the display string that a plain left-to-right renderer can draw:
/// letters in their joined presentation forms, lam-alef ligatures, and the characters ordered as a
/// right-to-left paragraph is shown. Called whenever a text is set, so it works in reused buffers.
/// </summary>
public static class ArabicShaper
{
    private const int Lam = 0x0644;

    [ThreadStatic] private static Workspace? _workspace;

    /// <summary>
    /// The display string of <paramref name="text"/>. Each line (paragraph) is laid out as a
    /// right-to-left paragraph: it reads right to left, runs of digits and Latin letters keep their
    /// order, and mirrored characters such as brackets and &lt; &gt; are swapped where they run right
    /// to left. <paramref name="showTashkeel"/> keeps the vowel and other diacritic marks;
    /// <paramref name="useHinduNumbers"/> writes the digits 0–9 as Eastern Arabic digits. Never throws.
    /// </summary>
    public static string Fix(string text, bool showTashkeel, bool useHinduNumbers)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var ws = _workspace ??= new Workspace();
        ws.Ensure(text.Length);

        int n = Decode(text, ws.CodePoints);
        int s = Shape(ws.CodePoints.AsSpan(0, n), ws.Shaped, ws.Joining);
        int[] shaped = ws.Shaped;
        byte[] levels = ws.Levels;
        int[] visual = ws.Visual;
        int count = Bidi.Reorder(shaped.AsSpan(0, s), 1, levels, visual);
        KeepMarksAfterBase(shaped, levels, visual, count);

        char[] chars = ws.Chars;
        int length = 0;
        for (int k = 0; k < count; k++)
        {
            int p = visual[k];
            int cp = shaped[p];
            if (!showTashkeel && IsTashkeel(cp)) continue;
            if ((levels[p] & 1) == 1) cp = Bidi.Mirror(cp);
            if (useHinduNumbers && cp is >= '0' and <= '9') cp = 0x0660 + (cp - '0');
            if (cp > 0xFFFF)
            {
                cp -= 0x10000;
                chars[length++] = (char)(0xD800 + (cp >> 10));
                chars[length++] = (char)(0xDC00 + (cp & 0x3FF));
            }
            else
            {
                chars[length++] = (char)cp;
            }
        }
        return new string(chars, 0, length);
    }

    /// <summary>
    /// Replaces letters by their contextual presentation forms and lam + alef by its ligature, in
    /// logical order; marks and every other character are copied. Returns the length written.
    /// </summary>
    internal static int Shape(ReadOnlySpan<int> text, Span<int> shaped, Span<byte> joining)
    {
        int n = text.Length;
        for (int k = 0; k < n; k++) joining[k] = (byte)JoiningOf(text[k]);

        int s = 0;
        int skip = -1;
        var prev = JoiningType.U;
        for (int k = 0; k < n; k++)
        {
            int cp = text[k];
            var j = (JoiningType)joining[k];
            if (k == skip)
            {
                // The alef is already drawn inside the lam-alef ligature; it still ends the joining.
                prev = j;
                continue;
            }
            if (j == JoiningType.T)
            {
                shaped[s++] = cp;
                continue;
            }
            int form = cp;
            if (cp is >= ArabicTables.FormsFirst and <= ArabicTables.FormsLast)
            {
                bool right = j is JoiningType.D or JoiningType.R
                             && prev is JoiningType.D or JoiningType.L or JoiningType.C;
                int next = k + 1;
                while (next < n && (JoiningType)joining[next] == JoiningType.T) next++;
                int alef = cp == Lam && next < n ? LamAlefIndex(text[next]) : -1;
                if (alef >= 0)
                {
                    form = right ? ArabicTables.LamAlefFinal[alef] : ArabicTables.LamAlefIsolated[alef];
                    skip = next;
                }
                else
                {
                    bool left = j is JoiningType.D or JoiningType.L && next < n
                                && (JoiningType)joining[next] is JoiningType.D or JoiningType.R or JoiningType.C;
                    form = FormOf(cp, right, left);
                }
            }
            shaped[s++] = form;
            prev = j;
        }
        return s;
    }

    internal static JoiningType JoiningOf(int codePoint)
    {
        if (codePoint < 0xAD) return JoiningType.U;
        ReadOnlySpan<int> starts = ArabicTables.JoiningStarts;
        int i = starts.BinarySearch(codePoint);
        if (i < 0) i = ~i - 1;
        if (i < 0 || codePoint > ArabicTables.JoiningEnds[i]) return JoiningType.U;
        return (JoiningType)ArabicTables.JoiningValues[i];
    }

    internal static bool IsTashkeel(int codePoint)
    {
        if (codePoint < 0x0610) return false;
        ReadOnlySpan<int> starts = ArabicTables.TashkeelStarts;
        for (int i = 0; i < starts.Length && starts[i] <= codePoint; i++)
        {
            if (codePoint <= ArabicTables.TashkeelEnds[i]) return true;
        }
        return false;
    }

    // Form slots: 0 isolated, 1 final, 2 initial, 3 medial. A missing form falls back to the isolated one.
    private static int FormOf(int cp, bool right, bool left)
    {
        int slot = right ? (left ? 3 : 1) : (left ? 2 : 0);
        int row = (cp - ArabicTables.FormsFirst) * 4;
        ReadOnlySpan<ushort> forms = ArabicTables.Forms;
        int form = forms[row + slot];
        if (form == 0) form = forms[row];
        return form == 0 ? cp : form;
    }

    private static int LamAlefIndex(int cp)
    {
        ReadOnlySpan<ushort> alefs = ArabicTables.LamAlefAlefs;
        for (int i = 0; i < alefs.Length; i++)
        {
            if (alefs[i] == cp) return i;
        }
        return -1;
    }

    // Reordering puts the marks of a right-to-left letter before it; the renderer draws a mark over the
    // glyph drawn just before it, so each letter is moved back in front of its marks.
    private static void KeepMarksAfterBase(int[] shaped, byte[] levels, int[] visual, int count)
    {
        for (int k = 0; k < count; k++)
        {
            int level = levels[visual[k]];
            if ((level & 1) == 0 || Bidi.ClassOf(shaped[visual[k]]) != BidiClass.NSM) continue;
            int j = k;
            while (j < count && levels[visual[j]] == level && Bidi.ClassOf(shaped[visual[j]]) == BidiClass.NSM) j++;
            if (j < count && levels[visual[j]] == level)
            {
                Array.Reverse(visual, k, j - k + 1);
                k = j;
            }
            else
            {
                k = j - 1;
            }
        }
    }

    // Code points of the text; an unpaired surrogate stands for itself.
    private static int Decode(string text, int[] codePoints)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                codePoints[n++] = c;
            }
        }
        return n;
    }

    private sealed class Workspace
    {
        public int[] CodePoints = Array.Empty<int>();
        public int[] Shaped = Array.Empty<int>();
        public int[] Visual = Array.Empty<int>();
        public byte[] Joining = Array.Empty<byte>();
        public byte[] Levels = Array.Empty<byte>();
        public char[] Chars = Array.Empty<char>();

        public void Ensure(int n)
        {
            if (CodePoints.Length >= n) return;
            int size = Math.Max(n, Math.Max(64, CodePoints.Length <= int.MaxValue / 4 ? CodePoints.Length * 2 : n));
            CodePoints = new int[size];
            Shaped = new int[size];
            Visual = new int[size];
            Joining = new byte[size];
            Levels = new byte[size];
            // Every code point can come out as a surrogate pair (a mirrored or shaped form never grows).
            Chars = new char[size * 2L > Array.MaxLength ? Array.MaxLength : size * 2];
        }
    }
}
