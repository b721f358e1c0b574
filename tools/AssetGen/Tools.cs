using System.Diagnostics;

namespace CountAlong.AssetGen;

/// <summary>The outside programs and files that only a regeneration needs.</summary>
internal static class Tools
{
    public const string DebianPackages = "espeak-ng sox libsox-fmt-all vorbis-tools fonts-noto-core fonts-noto-color-emoji fonts-comfortaa";

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CountAlong.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CountAlong.sln"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository or pass --out");
    }

    /// <summary>The generator's own source folder (texts, licences, narration).</summary>
    public static string SourceDir() => Path.Combine(RepoRoot(), "tools", "AssetGen");

    public static List<string> Missing(string? only)
    {
        var need = new List<string> { Fonts.ArabicFile, Fonts.LatinFile, Fonts.EmojiFile };
        var missing = need.Where(f => !File.Exists(f)).ToList();
        if (only is null or "sounds")
            foreach (var prog in new[] { "espeak-ng", "sox", "oggenc" })
                if (Which(prog) == null) missing.Add(prog);
        return missing;
    }

    private static string? Which(string prog) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, prog)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program and returns its standard output bytes; throws on a non-zero exit.</summary>
    public static byte[] Run(string prog, IEnumerable<string> args, byte[]? stdin = null)
    {
        var psi = new ProcessStartInfo(prog)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + prog);
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        if (stdin != null)
        {
            p.StandardInput.BaseStream.Write(stdin);
            p.StandardInput.Close();
        }
        copy.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{prog} {string.Join(' ', args)} failed: {err.Result}");
        return ms.ToArray();
    }
}
