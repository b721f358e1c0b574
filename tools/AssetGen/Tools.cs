/*
 * Locates the repository and the generator's source folder, checks that the needed fonts and
 * programs exist, and runs external programs. SourceDir builds on RepoRoot, so both depend on
 * finding CountAlong.sln in a parent folder. SpeakThroughSox chains two Run calls through scratch
 * files named by Temp: espeak-ng writes a WAV, then sox turns it into raw samples. No state is
 * kept between calls.
 */
using System.Diagnostics;

namespace CountAlong.AssetGen;

/// <summary>The outside programs and files that only a regeneration needs.</summary>
internal static class Tools
{
    /// <summary>
    /// Space-separated package names; oggenc, which Missing looks for, comes from vorbis-tools.
    /// </summary>
    public const string DebianPackages = "espeak-ng sox libsox-fmt-all vorbis-tools fonts-noto-core fonts-noto-color-emoji fonts-comfortaa";

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CountAlong.sln"))) return d.FullName;
        // Falls back to the folder of the running binary, which works from any current directory
        // as long as the build output lies under the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CountAlong.sln"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository or pass --out");
    }

    /// <summary>The generator's own source folder (texts, licences, narration).</summary>
    public static string SourceDir() => Path.Combine(RepoRoot(), "tools", "AssetGen");

    /// <summary>
    /// Returns font paths and program names that were not found; an empty list means all are
    /// present. Fonts are checked whatever the value of only, programs just for null (everything)
    /// or "sounds".
    /// </summary>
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

    /// <summary>Runs a program to its end; throws with its error output on a non-zero exit.</summary>
    public static void Run(string prog, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(prog)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + prog);
        // Both pipes are drained while the program runs; if one filled up unread, the program
        // would block and WaitForExit would not return.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{prog} {string.Join(' ', args)} failed: {err.Result}{outText.Result}");
    }

    /// <summary>A scratch file name in the temporary folder, unique per use.</summary>
    public static string Temp(string ext) =>
        Path.Combine(Path.GetTempPath(), "countalong-assetgen-" + Guid.NewGuid().ToString("N") + ext);

    /// <summary>Speaks text with espeak-ng and returns it filtered by sox as mono 22050 Hz samples.</summary>
    public static float[] SpeakThroughSox(string[] espeakArgs, string text, string[] soxEffects)
    {
        string wav = Temp(".wav"), raw = Temp(".raw");
        try
        {
            Run("espeak-ng", [.. espeakArgs, "-w", wav, text]);
            // Raw output has no header, so these flags alone fix the sample format that FromRaw16
            // must expect. -R and -D (no dither) keep the result repeatable, and sox takes effects
            // after the output name.
            Run("sox", ["-R", "-D", wav, "-t", "raw", "-e", "signed-integer", "-b", "16", "-c", "1", "-r", "22050", raw, .. soxEffects]);
            return Audio.FromRaw16(File.ReadAllBytes(raw));
        }
        finally
        {
            // File.Delete ignores a file that does not exist, so a failure in espeak-ng still
            // surfaces as its own exception.
            File.Delete(wav);
            File.Delete(raw);
        }
    }
}
