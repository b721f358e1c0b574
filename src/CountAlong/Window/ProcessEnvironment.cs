using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>Settings for the native libraries of this process, which read the C environment, made before they start.</summary>
internal static class ProcessEnvironment
{
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets <paramref name="name"/> unless the user already set it (Linux only).</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) != null) return;
        try { SetEnv(name, value, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
