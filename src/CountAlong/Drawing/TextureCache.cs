using System.Collections.Concurrent;
using System.Diagnostics;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// One GPU texture per picture file, loaded on first use. Pixels are premultiplied by alpha, so edges
/// show no dark rim. Pictures that may be drawn scaled down get mipmaps with trilinear filtering and
/// stay smooth; a picture that covers the whole canvas is a background drawn 1:1 and gets none, which
/// saves a third of its memory and its share of start-up. After a scene change, the pictures the new
/// scene does not draw are let go (under software GL every texture lives in the game's memory).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly SceneCache<TextureRecord> _byFile = new();
    private readonly List<TextureRecord> _gone = new();

    /// <summary>
    /// The texture of a file, or <see cref="TextureRecord.None"/> when it cannot be read (logged once). Its
    /// width and height are the picture's, also when a copy of another size stands in for it (see
    /// <see cref="ScaledPictures"/>). <paramref name="whole"/> asks for the picture itself, for the 3D
    /// pass, where it is drawn at sizes a copy cannot follow.
    /// </summary>
    public TextureRecord Get(string file, bool whole = false)
    {
        if (_byFile.TryUse(file, out var t))
        {
            if (whole) ScaledPictures.KeepWhole(t);
            return t;
        }
        long t0 = Stopwatch.GetTimestamp();
        t = Load(file);
        StartTrace.Took("texture " + Path.GetFileName(file), t0);
        FirstFrameAssets.NotePicture(file);
        _byFile.Add(file, t);
        if (whole) ScaledPictures.KeepWhole(t);
        return t;
    }

    /// <summary>Puts a copy of a picture in its place; the picture, returned, is the caller's to unload.</summary>
    public bool Replace(string file, TextureRecord copy, out TextureRecord original) => _byFile.Replace(file, copy, out original);

    /// <summary>Loads a picture again (decoded ahead, see <see cref="Expected"/>) in the place of the copy that stood in for it.</summary>
    public TextureRecord LoadAgain(string file)
    {
        var t = Load(file);
        if (t.Id == 0 || !_byFile.Replace(file, t, out _)) return TextureRecord.None;
        return t;
    }

    /// <summary>Whether a picture asked for ahead has been decoded.</summary>
    public static bool IsDecoded(string file) => Pending.TryGetValue(file, out var task) && task.IsCompleted;

    /// <summary>A new scene starts: what it draws from now on is kept at the next <see cref="LetGoUnused"/>.</summary>
    public void NewScene() => _byFile.NewScene();

    /// <summary>Unloads the textures the scene has not drawn since it started; how many went.</summary>
    public int LetGoUnused()
    {
        _byFile.TakeUnused(_gone);
        int n = 0;
        foreach (var t in _gone) if (t.Id != 0) n++;
        Unload(_gone);
        return n;
    }

    private static void Unload(List<TextureRecord> textures)
    {
        foreach (var t in textures)
        {
            if (t.Id == 0) continue;
            ScaledPictures.Forget(t);
            Unload(t);
        }
        textures.Clear();
    }

    /// <summary>Unloads one texture. What was known of its pixels goes with its record, which no later texture shares.</summary>
    public static void Unload(TextureRecord t)
    {
        if (t.Id != 0) Raylib.UnloadTexture(t.Texture);
    }

    /// <summary>Whether a picture of this size is worth mipmaps: not when it is at least as large as the canvas.</summary>
    public static bool WantsMipmaps(int width, int height) =>
        width < Canvas.ReferenceWidth || height < Canvas.ReferenceHeight;

    /// <summary>A decoded picture with what its upload needs to know of its pixels, found where it was decoded.</summary>
    internal struct Decoded
    {
        public Raylib_cs.Image Image;
        public bool Opaque;
        public ClearMargins.Grid? Clear;
        public UniformRows.Band? Rows;
        // Red and blue already swapped for an upload in the window's layout.
        public bool InWindowLayout;
    }

    // Pictures decoded ahead on worker threads; whoever removes an entry owns its image.
    private static readonly ConcurrentDictionary<string, Task<Decoded>> Pending = new(StringComparer.Ordinal);
    private const int PendingKeepMs = 10_000;

    /// <summary>
    /// Starts decoding pictures on worker threads, while the window opens, for a first frame that will
    /// draw them. Ones still not drawn after a while are let go.
    /// </summary>
    public static void Predecode(IEnumerable<string> files)
    {
        // One thread in drawing order: more threads cost memory for a few milliseconds' gain.
        var queue = new List<(string file, TaskCompletionSource<Decoded> done)>();
        foreach (var f in files)
        {
            var done = new TaskCompletionSource<Decoded>();
            if (Pending.TryAdd(f, done.Task)) queue.Add((f, done));
        }
        _ = Task.Run(() =>
        {
            // The pixel scans too: on the first frame they would cost the main thread a few milliseconds.
            foreach (var (file, done) in queue) done.SetResult(Examine(Decode(file), toWindowLayout: true));
        });
        _ = Task.Delay(PendingKeepMs).ContinueWith(_ => DropPending(), TaskScheduler.Default);
    }

    /// <summary>
    /// The pictures the scene's components show now, where the first-frame list did not have them (a
    /// first launch, or a picture a Start method chose at random).
    /// </summary>
    public static void PredecodeShown(Runtime rt)
    {
        var files = new List<string>();
        void Add(string? file)
        {
            if (file != null && !files.Contains(file) && !Pending.ContainsKey(file)) files.Add(file);
        }
        foreach (var go in rt.Scenes.AllActive())
        {
            if (go.GetComponent<CountAlong.Engine.Image>() is { enabled: true, sprite: { } picture }) Add(picture.textureFile);
            if (go.GetComponent<SpriteRenderer>() is { enabled: true, sprite: { } sprite }) Add(sprite.textureFile);
            if (go.GetComponent<MeshRenderer>() is { enabled: true } mesh)
            {
                Add(mesh.sprite?.textureFile);
                Add(mesh.material?.textureFile);
            }
        }
        if (files.Count > 0) Predecode(files);
    }

    /// <summary>A picture a scene announced it will show soon: decoded ahead unless it already is.</summary>
    public static void Expected(string file)
    {
        if (!Pending.ContainsKey(file)) Predecode([file]);
    }

    private static void DropPending()
    {
        foreach (var file in Pending.Keys)
            if (Pending.TryRemove(file, out var task)) Raylib.UnloadImage(task.GetAwaiter().GetResult().Image);
    }

    private static TextureRecord Load(string file)
    {
        var d = Pending.TryRemove(file, out var task) ? task.GetAwaiter().GetResult() : Examine(Decode(file), toWindowLayout: false);
        var image = d.Image;
        if (image.Data == null)
        {
            Log.Once("texture:" + file, "picture unreadable: " + Path.GetFileName(file));
            return TextureRecord.None;
        }
        bool mipmaps = WantsMipmaps(image.Width, image.Height) && !Assets.DrawnWithoutMipmaps(file);
        // Decoded ahead by size alone: the levels after the first are left out.
        if (!mipmaps) image.Mipmaps = 1;
        bool windowLayout = d.InWindowLayout || Backdrop.TakesPicture(image, d.Opaque);
        var tex = windowLayout ? Backdrop.UploadPicture(ref image, d.InWindowLayout) : Upload(ref image, mipmaps);
        if (tex.Id == 0) return TextureRecord.None;
        var record = Record(tex, d, windowLayout);
        if (tex.Mipmaps > 1) ScaledPictures.Add(record, file);
        return record;
    }

    /// <summary>The record of a texture just uploaded, with what was found of its picture's pixels.</summary>
    internal static TextureRecord Record(Texture2D tex, in Decoded d, bool windowLayout = false) =>
        new(tex) { Opaque = d.Opaque, Margins = d.Clear, Rows = d.Rows, WindowLayout = windowLayout };

    /// <summary>Whether the picture is opaque and where it is clear; a background may be put in the window's layout at once.</summary>
    internal static Decoded Examine(Raylib_cs.Image image, bool toWindowLayout)
    {
        var d = new Decoded { Image = image };
        if (image.Data == null) return d;
        d.Opaque = OpaqueTextures.IsOpaque(image);
        d.Clear = d.Opaque ? null : ClearMargins.Measure(image);
        // A background (canvas-sized, opaque, never given mip levels) is put in the window's layout here too.
        bool background = Backdrop.TakesPicture(image, d.Opaque);
        if (toWindowLayout && background)
        {
            Backdrop.ToWindowLayout(ref d.Image);
            d.InWindowLayout = true;
        }
        // A background is copied, not shaded.
        if (!background) d.Rows = UniformRows.Measure(image);
        return d;
    }

    /// <summary>The picture premultiplied, with its mipmaps when it wants them; no data when it cannot be read. No GL here.</summary>
    private static Raylib_cs.Image Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            Raylib.UnloadImage(image);
            return default;
        }
        // Pictures without alpha stay as they are; the rest are premultiplied as RGBA.
        if (image.Format is not (PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale))
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Premultiply((byte*)image.Data, (long)image.Width * image.Height);
        }
        if (WantsMipmaps(image.Width, image.Height)) AddMipChain(ref image);
        return image;
    }

    /// <summary>Rounds as the library's own premultiply did, so pictures look exactly as before.</summary>
    internal static void Premultiply(byte* px, long count)
    {
        for (long i = 0; i < count; i++, px += 4)
        {
            int a = px[3];
            if (a == 255) continue;
            float f = a / 255f;
            px[0] = (byte)(px[0] * f);
            px[1] = (byte)(px[1] * f);
            px[2] = (byte)(px[2] * f);
        }
    }

    /// <summary>
    /// Uploads an 8-bit image (premultiplied when it has alpha) with or without mipmaps and frees it;
    /// the pixels do not stay on the CPU.
    /// </summary>
    public static Texture2D Upload(ref Raylib_cs.Image image, bool mipmaps)
    {
        if (mipmaps) AddMipChain(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        image = default;
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Replaces the pixels of a one-level 8-bit image by the same pixels followed by their mipmap levels.</summary>
    private static void AddMipChain(ref Raylib_cs.Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        if (channels == 0 || image.Mipmaps != 1 || image.Data == null || (image.Width <= 1 && image.Height <= 1)) return;
        long level0 = (long)image.Width * image.Height * channels;
        long total = MipChain.TotalBytes(image.Width, image.Height, channels);
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, chain, total, level0);
        MipChain.Fill(new Span<byte>(chain, (int)total), image.Width, image.Height, channels);
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = MipChain.Levels(image.Width, image.Height);
    }

    public void Dispose()
    {
        ScaledPictures.Clear();
        DropPending();
        _byFile.TakeAll(_gone);
        Unload(_gone);
    }
}
