/*
 * Pins what a start on Linux does when no window can be opened. The first theory calls
 * DisplayProbe.Problem with a made-up environment and a made-up connection result, and compares
 * the message. The second runs the built game as a child process and checks exit code, output and
 * data directory. On other systems both return early without asserting.
 */
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Host;

/// <summary>A windowed start where no window can be opened ends with one line and exit 2, not a crash.</summary>
public class WindowlessStartTests
{
    /// <summary>
    /// The columns are DISPLAY, WAYLAND_DISPLAY, the connection result and the expected message. A
    /// result of null stands for the missing library, and a null message means a window can be
    /// opened. A blank DISPLAY counts as unset.
    /// </summary>
    public static TheoryData<string?, string?, bool?, string?> Displays => new()
    {
        { null, null, true, "no display to open a window on (DISPLAY is not set)" },
        { "  ", null, true, "no display to open a window on (DISPLAY is not set)" },
        { null, "wayland-0", true, "no X11 display to open a window on (DISPLAY is not set; the window needs XWayland on a Wayland desktop)" },
        { ":5791", null, false, "cannot connect to the display \":5791\"" },
        { ":0", null, null, "cannot open a window: the X11 client library (libX11.so.6) is not installed" },
        { ":0", "wayland-0", true, null },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void TheDisplayIsCheckedBeforeTheWindowIsMade(string? display, string? wayland, bool? answers, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(problem, DisplayProbe.Problem(name => env.GetValueOrDefault(name), _ => answers));
    }

    [Theory]
    [InlineData(null, "countalong: no display to open a window on (DISPLAY is not set); use --headless --seconds S to run without a window")]
    [InlineData(":5791", "countalong: cannot connect to the display \":5791\"; use --headless --seconds S to run without a window")]
    public async Task TheBuiltGameWithoutADisplayExitsWithTwoAndOneLine(string? display, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string data = dir.File("data");
        var start = ChildProcess.For(Path.Combine(AppContext.BaseDirectory, "CountAlong.dll"), "--scene", "Demo", "--data-dir", data);
        // The child inherits this process's environment. A leftover WAYLAND_DISPLAY would select
        // the XWayland message instead of the expected one.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;

        var (code, stdout, stderr) = await ChildProcess.RunAsync(start, TimeSpan.FromSeconds(60));

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(message + "\n", stderr);
        Assert.False(Directory.Exists(data), "nothing was set up before the check");
    }
}
