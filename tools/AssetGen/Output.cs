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
    /// false the game draws the pages without mipmaps whatever their size.
    /// </summary>
    public void Sheet(string assetPath, IReadOnlyList<(string? Page, IReadOnlyList<(string Name, SKBitmap Cell)> Cells)> pages, int columns, int pad = 4, bool mipmaps = true)
    {
        var json = new StringBuilder(mipmaps ? "{\n  \"sprites\": {\n" : "{\n  \"mipmaps\": false,\n  \"sprites\": {\n");
        int total = pages.Sum(p => p.Cells.Count), n = 0;
        string baseName = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        for (int page = 0; page < pages.Count; page++)
        {
            var cells = pages[page].Cells;
            string? file = page == 0 ? null : baseName + "_" + pages[page].Page;
            var rows = new List<List<(string Name, SKBitmap Cell)>>();
            for (int i = 0; i < cells.Count; i += columns) rows.Add(cells.Skip(i).Take(columns).ToList());
            int width = rows.Max(r => r.Sum(c => c.Cell.Width + pad) + pad);
            int height = rows.Sum(r => r.Max(c => c.Cell.Height) + pad) + pad;
            using var sheet = Art.Surface(width, height);
            int y = pad;
            foreach (var row in rows)
            {
                int x = pad;
                foreach (var (name, cell) in row)
                {
                    sheet.Canvas.DrawBitmap(cell, x, y);
                    string inFile = file == null ? "" : $", \"file\": \"{file}\"";
                    json.Append($"    \"{name}\": {{ \"x\": {x}, \"y\": {y}, \"w\": {cell.Width}, \"h\": {cell.Height}{inFile} }}");
                    json.Append(++n < total ? ",\n" : "\n");
                    Pictures.Add((assetPath + "#" + name, cell));
                    x += cell.Width + pad;
                }
                y += row.Max(c => c.Cell.Height) + pad;
            }
            var bmp = Art.Snapshot(sheet);
            string pagePath = file == null ? assetPath : assetPath[..(assetPath.Length - baseName.Length)] + file;
            Bytes(pagePath + ".png", Art.EncodePng(bmp));
        }
        json.Append("  }\n}\n");
        Text(assetPath + ".json", json.ToString());
    }
}
