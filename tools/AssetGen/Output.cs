using System.Text;
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>Writes the generated files under the assets folder and keeps what was made for the contact sheet.</summary>
internal sealed class Output(string root)
{
    public string Root { get; } = root;
    public List<(string Path, SKBitmap Image)> Pictures { get; } = [];
    public List<string> Written { get; } = [];

    public string FullPath(string assetPath, string ext) =>
        Path.Combine(Root, assetPath.Replace('/', Path.DirectorySeparatorChar) + ext);

    public void Bytes(string assetPathWithExt, byte[] data)
    {
        string full = Path.Combine(Root, assetPathWithExt.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Leave an identical file untouched so a rerun changes no modification times either.
        if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(data))
            File.WriteAllBytes(full, data);
        Written.Add(assetPathWithExt);
    }

    public void Text(string assetPathWithExt, string text) =>
        Bytes(assetPathWithExt, new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    /// <summary>A single sprite: the whole image.</summary>
    public void Png(string assetPath, SKSurface s)
    {
        var bmp = Art.Snapshot(s);
        Bytes(assetPath + ".png", Art.EncodePng(bmp));
        Pictures.Add((assetPath, bmp));
    }

    /// <summary>A sprite sheet: the cells packed in rows, with the JSON of named rectangles beside it.</summary>
    public void Sheet(string assetPath, IReadOnlyList<(string Name, SKBitmap Cell)> cells, int columns, int pad = 4) =>
        Sheet(assetPath, [(null, cells)], columns, pad);

    /// <summary>
    /// A sprite sheet whose cells lie on several pictures: the first page is the sheet's own PNG, each
    /// further page a PNG beside it named NAME_PAGE, which its sprites name as their "file". A game that
    /// shows the sprites of one page only then loads that page only. With <paramref name="mipmaps"/>
    /// false the game draws the pages without mipmaps whatever their size. With <paramref name="trim"/>
    /// each cell keeps only its shown texels and one clear texel round them, packed as tightly as rows
    /// allow; the JSON says where they lie in the full cell (only without mipmaps: a smaller level would
    /// mix neighbours that are no longer a margin apart).
    /// </summary>
    public void Sheet(string assetPath, IReadOnlyList<(string? Page, IReadOnlyList<(string Name, SKBitmap Cell)> Cells)> pages, int columns, int pad = 4,
        bool mipmaps = true, bool trim = false)
    {
        if (trim && mipmaps) throw new ArgumentException("trimmed sheets are drawn without mipmaps", nameof(trim));
        var json = new StringBuilder(mipmaps ? "{\n  \"sprites\": {\n" : "{\n  \"mipmaps\": false,\n  \"sprites\": {\n");
        int total = pages.Sum(p => p.Cells.Count), n = 0;
        string baseName = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        for (int page = 0; page < pages.Count; page++)
        {
            var cells = pages[page].Cells;
            string? file = page == 0 ? null : baseName + "_" + pages[page].Page;
            var shown = cells.Select(c => trim ? ShownPart(c.Cell) : new SKRectI(0, 0, c.Cell.Width, c.Cell.Height)).ToList();
            var (places, width, height) = trim
                ? PackRows(shown.Select(r => (r.Width, r.Height)).ToList(), pad)
                : GridRows(cells.Select(c => (c.Cell.Width, c.Cell.Height)).ToList(), columns, pad);
            using var sheet = Art.Surface(width, height);
            for (int i = 0; i < cells.Count; i++)
            {
                var (name, cell) = cells[i];
                var r = shown[i];
                var (x, y) = places[i];
                if (trim) sheet.Canvas.DrawBitmap(cell, r, SKRect.Create(x, y, r.Width, r.Height));
                else sheet.Canvas.DrawBitmap(cell, x, y);
                string inFile = file == null ? "" : $", \"file\": \"{file}\"";
                string full = r.Width == cell.Width && r.Height == cell.Height ? ""
                    : $", \"trimX\": {r.Left}, \"trimY\": {r.Top}, \"fullW\": {cell.Width}, \"fullH\": {cell.Height}";
                json.Append($"    \"{name}\": {{ \"x\": {x}, \"y\": {y}, \"w\": {r.Width}, \"h\": {r.Height}{full}{inFile} }}");
                json.Append(++n < total ? ",\n" : "\n");
                Pictures.Add((assetPath + "#" + name, cell));
            }
            var bmp = Art.Snapshot(sheet);
            string pagePath = file == null ? assetPath : assetPath[..(assetPath.Length - baseName.Length)] + file;
            Bytes(pagePath + ".png", Art.EncodePng(bmp));
        }
        json.Append("  }\n}\n");
        Text(assetPath + ".json", json.ToString());
    }

    /// <summary>Cells in rows of <paramref name="columns"/>, each row as high as its highest cell.</summary>
    private static (List<(int x, int y)>, int width, int height) GridRows(List<(int w, int h)> sizes, int columns, int pad)
    {
        var places = new List<(int, int)>();
        int y = pad, width = 0;
        for (int i = 0; i < sizes.Count; i += columns)
        {
            int x = pad, rowHeight = 0;
            for (int k = i; k < Math.Min(i + columns, sizes.Count); k++)
            {
                places.Add((x, y));
                x += sizes[k].w + pad;
                rowHeight = Math.Max(rowHeight, sizes[k].h);
            }
            width = Math.Max(width, x);
            y += rowHeight + pad;
        }
        return (places, width, y);
    }

    /// <summary>
    /// Rectangles in rows, highest first, for the row width (up to 2048) that gives the smallest picture;
    /// places in the order given.
    /// </summary>
    internal static (List<(int x, int y)>, int width, int height) PackRows(List<(int w, int h)> sizes, int pad)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToList();
        int widest = sizes.Max(s => s.w) + 2 * pad, all = sizes.Sum(s => s.w + pad) + pad;
        (List<(int, int)>, int, int)? best = null;
        // Within the texture width every GL 3.3 device takes.
        for (int limit = widest; limit <= Math.Min(all, Math.Max(widest, 2048)); limit++)
        {
            var places = new (int, int)[sizes.Count];
            int x = pad, y = pad, rowHeight = 0, width = 0;
            foreach (int i in order)
            {
                if (x > pad && x + sizes[i].w + pad > limit)
                {
                    y += rowHeight + pad;
                    (x, rowHeight) = (pad, 0);
                }
                places[i] = (x, y);
                x += sizes[i].w + pad;
                rowHeight = Math.Max(rowHeight, sizes[i].h);
                width = Math.Max(width, x);
            }
            int height = y + rowHeight + pad;
            if (best == null || (long)width * height < (long)best.Value.Item2 * best.Value.Item3) best = (places.ToList(), width, height);
        }
        return best!.Value;
    }

    /// <summary>The cell's texels that are not fully clear, with one clear texel round them (the whole cell when it is all clear).</summary>
    private static SKRectI ShownPart(SKBitmap cell)
    {
        int x0 = cell.Width, y0 = cell.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < cell.Height; y++)
            for (int x = 0; x < cell.Width; x++)
            {
                if (cell.GetPixel(x, y).Alpha == 0) continue;
                (x0, x1) = (Math.Min(x0, x), Math.Max(x1, x));
                (y0, y1) = (Math.Min(y0, y), Math.Max(y1, y));
            }
        if (x1 < 0) return new SKRectI(0, 0, cell.Width, cell.Height);
        return new SKRectI(Math.Max(x0 - 1, 0), Math.Max(y0 - 1, 0), Math.Min(x1 + 2, cell.Width), Math.Min(y1 + 2, cell.Height));
    }
}
