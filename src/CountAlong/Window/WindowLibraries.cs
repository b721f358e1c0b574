using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// Before a window opens: the display check, then, on the same thread of its own, the libraries the
/// window will load. Mesa's software driver and the LLVM it links take ~25 ms to load, about a sixth of
/// opening the window; loaded here they overlap the scene's set-up on the main thread.
/// </summary>
internal static class WindowLibraries
{
    /// <summary>Starts the work; the task gives the display check's answer (see <see cref="DisplayProbe.Problem()"/>).</summary>
    public static Task<string?> ProbeThenLoad()
    {
        var probed = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            string? problem;
            try { problem = DisplayProbe.Problem(); }
            catch (Exception e)
            {
                probed.SetException(e);
                return;
            }
            probed.SetResult(problem);
            if (problem == null) Load();
        }) { IsBackground = true, Name = "window libraries" };
        thread.Start();
        return probed.Task;
    }

    private static void Load()
    {
        try
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
            if (SoftwareDriver() is { } driver && NativeLibrary.TryLoad(driver, out _))
                StartTrace.Mark("software GL driver loaded");
        }
        // Loading ahead only saves time: what fails here the window loads, or reports, itself.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
                                       or ArgumentException or BadImageFormatException) { }
    }

    /// <summary>
    /// Mesa's software driver, when it is the one the window will use and where Mesa looks for it
    /// (LIBGL_DRIVERS_PATH, else the "dri" folder beside Mesa's GLX library); null otherwise.
    /// </summary>
    private static string? SoftwareDriver()
    {
        if (!OperatingSystem.IsLinux() || !UsesSoftwareDriver(Environment.GetEnvironmentVariable, HasRenderDevice())) return null;
        string? glxLibrary = null;
        if (NativeLibrary.TryLoad("libGLX_mesa.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "__glx_Main", out var entry))
            glxLibrary = RaylibSymbols.MappedFile(entry);
        return DriverFile(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), glxLibrary, File.Exists);
    }

    /// <summary>GL is forced to software, or there is no render device for a hardware driver; and no driver is named instead.</summary>
    internal static bool UsesSoftwareDriver(Func<string, string?> environment, bool hasRenderDevice)
    {
        if (environment("MESA_LOADER_DRIVER_OVERRIDE") != null) return false;
        string? forced = environment("LIBGL_ALWAYS_SOFTWARE");
        bool software = forced != null && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase);
        return software || !hasRenderDevice;
    }

    /// <summary>The software driver's file in the first driver folder, or beside the GLX library when none is set; null when it is not there.</summary>
    internal static string? DriverFile(string? driversPath, string? glxLibrary, Func<string, bool> exists)
    {
        string? folder = driversPath?.Split(':')[0];
        if (string.IsNullOrEmpty(folder))
        {
            if (Path.GetDirectoryName(glxLibrary) is not { Length: > 0 } libraries) return null;
            folder = Path.Combine(libraries, "dri");
        }
        string driver = Path.Combine(folder, "swrast_dri.so");
        return exists(driver) ? driver : null;
    }

    private static bool HasRenderDevice()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
