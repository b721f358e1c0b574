using System.Diagnostics;

namespace CountAlong.Tests.Host;

/// <summary>Starts a .NET program built beside the tests as a process of its own.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host that runs this test process, so children use the same runtime.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? own = Environment.ProcessPath;
        if (own != null && Path.GetFileNameWithoutExtension(own) == "dotnet") return own;
        return "dotnet";
    }

    public static ProcessStartInfo For(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>); exit code and both outputs.</summary>
    public static async Task<(int code, string stdout, string stderr)> RunAsync(ProcessStartInfo start, TimeSpan timeout)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
