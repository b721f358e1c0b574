/*
 * Parses the options, checks for the tools the chosen group needs, then runs the generators, which
 * share one Output. Its Pictures list feeds the contact sheet and its Written list the closing
 * count and stray-file report, so those steps come last. The exit code is 2 for an unknown option
 * or missing tools and 0 at the end.
 */
using CountAlong.AssetGen;

// Usage: AssetGen [--out DIR] [--only images|sounds|texts] [--contact FILE] [--contact-filter TEXT]
string? outDir = null, only = null, contact = null, contactFilter = null;
for (int i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop never reads it as an option; an option standing last
    // throws instead.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--out": outDir = Next(); break;
        case "--only": only = Next(); break;
        case "--contact": contact = Next(); break;
        case "--contact-filter": contactFilter = Next(); break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}

outDir ??= Path.Combine(Tools.RepoRoot(), "assets");
var missing = Tools.Missing(only);
if (missing.Count > 0)
{
    Console.Error.WriteLine("missing tools or files: " + string.Join(", ", missing));
    Console.Error.WriteLine("install them with: apt-get install " + Tools.DebianPackages);
    return 2;
}

var o = new Output(outDir);
using var fonts = new Fonts();
if (only is null or "texts") Texts.Make(o);
if (only is null or "images")
{
    Numerals.Make(o, fonts);
    Objects.Make(o, fonts);
    Interface.Make(o, fonts);
    Scenes.Make(o, fonts);
    LearnNumbersArt.Make(o);
    ArithmeticArt.Make(o);
}
if (only is null or "sounds")
{
    Narration.Make(o);
    Effects.Make(o, withCheer: true);
    Music.Make(o);
}
if (contact != null)
{
    ContactSheet.Write(o.Pictures, contact, fonts, contactFilter?.Split(','));
    // Stripping the extension first turns "out/sheet.png" into "out/sheet-tints.png".
    ContactSheet.WriteTints(o.Pictures, Path.ChangeExtension(contact, null) + "-tints.png");
}
Console.WriteLine($"wrote {o.Written.Count} files under {outDir}");
// After a partial run Written lacks the skipped groups, whose files would all be listed here as
// strays.
if (only == null)
{
    // Files that no part of the generator made any more (the README is written by hand).
    var made = new HashSet<string>(o.Written.Select(p => p.Replace('/', Path.DirectorySeparatorChar)));
    foreach (var f in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
    {
        var rel = Path.GetRelativePath(outDir, f);
        if (!made.Contains(rel) && rel != "README.md") Console.WriteLine("not made by the generator: " + rel);
    }
}
return 0;
