/*
 * Tests two decisions of WindowLibraries with the environment lookup, device presence and file
 * check passed in as arguments, so the results do not depend on the drivers of the host.
 */
using Xunit;

namespace CountAlong.Tests.Host;

/// <summary>Mesa's software driver is loaded ahead only where the window will use it, from where Mesa looks.</summary>
public class WindowLibrariesTests
{
    /// <summary>
    /// A named driver outranks the rest: "iris" without a device and "zink" with software forced
    /// both expect false.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> Choices => new()
    {
        // LIBGL_ALWAYS_SOFTWARE, MESA_LOADER_DRIVER_OVERRIDE, a render device, software expected
        { null, null, false, true },
        { null, null, true, false },
        { "1", null, true, true },
        { "true", null, true, true },
        { "0", null, true, false },
        { "FALSE", null, true, false },
        { null, "iris", false, false },
        { "1", "zink", true, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void SoftwareIsExpectedWithoutARenderDeviceOrWhenForced(string? forced, string? named, bool device, bool expected)
    {
        // A null value reads the same as an absent key through GetValueOrDefault, so null rows
        // mean unset.
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = forced, ["MESA_LOADER_DRIVER_OVERRIDE"] = named };
        Assert.Equal(expected, WindowLibraries.UsesSoftwareDriver(name => env.GetValueOrDefault(name), device));
    }

    /// <summary>
    /// An empty folder list counts as unset, and a library name without a folder leaves nowhere to
    /// look, hence null.
    /// </summary>
    [Theory]
    [InlineData(null, "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData("", "/usr/lib64/libGLX_mesa.so.0", "/usr/lib64/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/dri:/usr/lib/dri", "/usr/lib/libGLX_mesa.so.0", "/opt/mesa/dri/swrast_dri.so")]
    [InlineData(null, null, null)]
    [InlineData(null, "libGLX_mesa.so.0", null)]
    public void TheDriverIsTakenFromTheFirstDriverFolderElseBesideTheGlxLibrary(string? driversPath, string? glx, string? expected)
    {
        // Every path is reported present, so the first candidate wins.
        Assert.Equal(expected, WindowLibraries.DriverFile(driversPath, glx, _ => true));
    }

    [Fact]
    public void AMissingDriverFileIsNotLoaded()
    {
        // Only the file check can cause this null, as the library path has a folder.
        Assert.Null(WindowLibraries.DriverFile(null, "/usr/lib/libGLX_mesa.so.0", _ => false));
    }
}
