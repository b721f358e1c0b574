using CountAlong.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace CountAlong;

/// <summary>
/// The window's icon (title bar, task bar, window switcher) from the packaged picture. The picture is
/// decoded on a worker while the window opens. macOS shows the bundle's icon instead, whatever is set here.
/// </summary>
internal static class WindowIcon
{
    private const string Picture = "Images/icon/app.png";
    private static Task<Image>? _decoded;

    public static void DecodeAhead()
    {
        string path = Path.Combine(Assets.Root, Picture);
        _decoded = File.Exists(path) ? Task.Run(() => Raylib.LoadImage(path)) : null;
    }

    /// <summary>Sets the icon on the open window; a missing or unreadable picture is logged and the window keeps the system's.</summary>
    public static unsafe void Apply()
    {
        var decoded = _decoded;
        _decoded = null;
        var image = decoded?.GetAwaiter().GetResult() ?? default;
        if (image.Data == null)
        {
            Log.Write("window: no icon (" + Picture + " cannot be read)");
            return;
        }
        // The library takes its icon as 8-bit RGBA.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
