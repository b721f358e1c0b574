using System.Numerics;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Copies of pictures made at the size they are drawn, for pictures shown smaller than they are (a
/// tractor driving, its wheels turning). A picture drawn smaller is sampled from two of its mip
/// levels, eight texels for each pixel; its copy at the drawn size is sampled from one, four texels,
/// and in software GL that is most of what a moving sprite costs.
/// <para>
/// A copy is made on a worker once a picture has been drawn at one size for a while (see
/// <see cref="SeenSizes"/>); until it is uploaded, and at any other size, the picture itself is drawn.
/// Quads are recorded with the copy, so a copy arriving redraws the whole of each quad. A picture
/// drawn at one size only hands its place in the texture cache to its copy and is unloaded: with its
/// mip levels it is several times the copy's size. Drawn whole again (a larger window, the 3D pass) it
/// is decoded again on a worker, and the copy is drawn until it is back.
/// </para>
/// </summary>
internal static unsafe class ScaledPictures
{
    internal sealed class Picture
    {
        public required string File;
        public required int Width, Height;
        /// <summary>The picture's own texture; null while a copy stands in for it.</summary>
        public TextureRecord? Original;
        /// <summary>The texture the texture cache holds for the file: the original or a copy.</summary>
        public required TextureRecord Entry;
        /// <summary>The uploaded copy of each size slot.</summary>
        public readonly TextureRecord?[] Copies = new TextureRecord?[SeenSizes.Slots];
        public int WholeLastDrawn;
        public bool Restoring;
        /// <summary>Drawn in the 3D pass, or brought back once already: never stood in for.</summary>
        public bool Whole;
        public readonly SeenSizes Sizes = new();
        public readonly Task<TextureCache.Decoded>?[] Making = new Task<TextureCache.Decoded>?[SeenSizes.Slots];
    }

    private static readonly Dictionary<string, Picture> ByFile = new(StringComparer.Ordinal);
    private static readonly List<Picture> All = new();
    private static readonly List<(TextureRecord tex, int frame)> Retiring = new();
    private static int _frame;
    private static int _made, _stoodIn, _broughtBack;
    private static long _makingTicks;

    /// <summary>What copies did in this run, for the frame statistics.</summary>
    public static string Summary => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "pictures drawn at their size: {0} copies made in {3:0} ms on workers, {1} stood in for their pictures, {2} pictures loaded again",
        _made, _stoodIn, _broughtBack, FrameStats.Milliseconds(0, Interlocked.Read(ref _makingTicks)));

    /// <summary>Every picture is drawn as it is (the switchboard's scaled copies off).</summary>
    public static bool Off { get; set; }

    /// <summary>Copies are uploaded the frame after they are asked for, however long that takes: for frames that come out alike run after run.</summary>
    public static bool WaitForCopies { get; set; }

    /// <summary>A picture with mip levels uploaded from <paramref name="file"/>: it may be given copies.</summary>
    public static void Add(TextureRecord tex, string file)
    {
        if (tex.Id == 0 || Off) return;
        if (ByFile.TryGetValue(file, out var p) && p.Width == tex.Width && p.Height == tex.Height)
        {
            // Decoded again, for a copy that stood in for it.
            p.Original = tex;
        }
        else
        {
            p = new Picture { File = file, Width = tex.Width, Height = tex.Height, Original = tex, Entry = tex };
            ByFile[file] = p;
            All.Add(p);
        }
        p.WholeLastDrawn = _frame;
        tex.Scaled = p;
    }

    /// <summary>
    /// A texture of a picture is unloaded. When it is the one the texture cache held, the picture goes
    /// with all its copies; copies being made are freed when done.
    /// </summary>
    public static void Forget(TextureRecord tex)
    {
        if (tex.Scaled is not { } p || !ReferenceEquals(tex, p.Entry)) return;
        ByFile.Remove(p.File);
        All.Remove(p);
        for (int i = 0; i < SeenSizes.Slots; i++)
        {
            // The cache unloads the copy it held itself.
            if (p.Sizes[i] is { } s && s.Id == tex.Id) s.Id = 0;
            Drop(p, i);
        }
    }

    /// <summary>The picture of <paramref name="tex"/> is drawn in the 3D pass: its own texture stays, and comes back if a copy stood in.</summary>
    public static void KeepWhole(TextureRecord tex)
    {
        if (tex.Scaled is not { Whole: false } p) return;
        p.Whole = true;
        if (p.Original == null) Restore(p);
    }

    /// <summary>
    /// Starts a drawn frame: uploads the copies made since the last, lets go of long unused ones, and
    /// swaps pictures and their copies in the texture cache.
    /// </summary>
    public static void NextFrame(TextureCache cache)
    {
        _frame++;
        // A picture replaced in the cache is unloaded once no kept frame record names it.
        for (int i = Retiring.Count - 1; i >= 0; i--)
        {
            var (tex, frame) = Retiring[i];
            if (frame >= _frame) continue;
            TextureCache.Unload(tex);
            Retiring.RemoveAt(i);
        }
        foreach (var p in All)
        {
            for (int i = 0; i < SeenSizes.Slots; i++)
                if (p.Making[i] is { } making && (making.IsCompleted || WaitForCopies)) Upload(p, i, making);
            int unused = p.Sizes.Unused(_frame, keep: p.Entry.Id);
            if (unused >= 0) Drop(p, unused);
            if (p.Restoring)
            {
                if (TextureCache.IsDecoded(p.File)) BringBack(cache, p);
            }
            else if (p.Original != null && !p.Whole && p.Sizes.AloneIn(_frame, p.WholeLastDrawn) is int alone and >= 0)
                StandIn(cache, p, p.Copies[alone]!);
        }
    }

    /// <summary>
    /// The texture to record a quad of <paramref name="tex"/> with (window corners bottom-left, top-left,
    /// bottom-right; texture coordinates of its top-left and bottom-right): a copy of its picture at the
    /// size the quad shows it, when there is one, else <paramref name="tex"/>. Notes the size drawn at.
    /// </summary>
    public static TextureRecord For(TextureRecord tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1)
    {
        if (tex.Scaled is not { } p) return tex;
        if (!SeenSizes.DrawnSize(p.Width, p.Height, bl, tl, br, uv0, uv1, out int w, out int h)) return Whole(p, tex);
        int ready = p.Sizes.Seen(w, h, _frame, out int make);
        if (ready >= 0) return p.Copies[ready]!;
        if (make >= 0) StartMaking(p, make, w, h);
        return Whole(p, tex);
    }

    // Its own method: a lambda's captures in For would be allocated at every call of it.
    private static void StartMaking(Picture p, int slot, int w, int h)
    {
        string file = p.File;
        int pw = p.Width, ph = p.Height;
        p.Making[slot] = Task.Run(() => Make(file, pw, ph, w, h));
    }

    /// <summary>Draws the picture itself: its own texture, or while it is away the copy in its place (and it is sent for).</summary>
    private static TextureRecord Whole(Picture p, TextureRecord tex)
    {
        if (p.Original != null) p.WholeLastDrawn = _frame;
        else Restore(p);
        return tex;
    }

    private static void Restore(Picture p)
    {
        if (p.Restoring) return;
        p.Restoring = true;
        TextureCache.Expected(p.File);
    }

    /// <summary>The copy takes the picture's place in the cache; the picture is unloaded after this frame.</summary>
    private static void StandIn(TextureCache cache, Picture p, TextureRecord made)
    {
        // The picture's size, for texture coordinates reckoned in its texels; the copy's pixels.
        var copy = new TextureRecord(new Texture2D { Id = made.Id, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 })
        {
            Opaque = made.Opaque, Margins = made.Margins, Rows = made.Rows, Scaled = p,
        };
        if (!cache.Replace(p.File, copy, out var original)) return;
        p.Entry = copy;
        p.Original = null;
        Retiring.Add((original, _frame));
        _stoodIn++;
    }

    /// <summary>The picture, decoded again, takes its place back from the copy, which stays a copy.</summary>
    private static void BringBack(TextureCache cache, Picture p)
    {
        if (p.Original != null)
        {
            p.Restoring = false;
            return;
        }
        var tex = cache.LoadAgain(p.File);
        // Unreadable now: the copy goes on standing in, and the picture is not sent for again.
        if (tex.Id == 0 || !ReferenceEquals(p.Original, tex)) return;
        p.Restoring = false;
        p.Entry = tex;
        // Drawn whole now and then (a board that pops up each round): it stays, so it is not decoded again and again.
        p.Whole = true;
        _broughtBack++;
    }

    private static void Upload(Picture p, int slot, Task<TextureCache.Decoded> making)
    {
        p.Making[slot] = null;
        var made = making.GetAwaiter().GetResult();
        var copy = TextureRecord.None;
        if (made.Image.Data != null)
        {
            copy = TextureCache.Record(TextureCache.Upload(ref made.Image, mipmaps: false), made);
            copy.Scaled = p;
        }
        p.Sizes.Made(slot, copy.Id, _frame);
        if (copy.Id == 0) return;
        p.Copies[slot] = copy;
        _made++;
    }

    private static void Drop(Picture p, int slot)
    {
        if (p.Making[slot] is { } making) making.ContinueWith(t => Raylib.UnloadImage(t.Result.Image), TaskScheduler.Default);
        p.Making[slot] = null;
        var copy = p.Copies[slot];
        p.Copies[slot] = null;
        if (p.Sizes.Take(slot) is not { Id: not 0 } || copy == null) return;
        TextureCache.Unload(copy);
    }

    /// <summary>
    /// The picture decoded again and resized to <paramref name="w"/> × <paramref name="h"/> as its
    /// upload wants it (premultiplied); no data when it cannot be read or is no longer the size it was.
    /// </summary>
    private static TextureCache.Decoded Make(string file, int width, int height, int w, int h)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return Resized(file, width, height, w, h);
        }
        finally
        {
            Interlocked.Add(ref _makingTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    private static TextureCache.Decoded Resized(string file, int width, int height, int w, int h)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image) || image.Width != width || image.Height != height)
        {
            Raylib.UnloadImage(image);
            return default;
        }
        if (image.Format is not (PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR8G8B8A8))
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Resized with straight alpha, which the resampler weighs by; then premultiplied as every picture is.
        Raylib.ImageResize(ref image, w, h);
        if (image.Format == PixelFormat.UncompressedR8G8B8A8) TextureCache.Premultiply((byte*)image.Data, (long)image.Width * image.Height);
        // Smaller than the canvas, a copy is never a background.
        return TextureCache.Examine(image, toWindowLayout: false);
    }

    /// <summary>Lets go of every copy and picture waiting to be unloaded, for a closing window (before the cache unloads its own).</summary>
    public static void Clear()
    {
        foreach (var (tex, _) in Retiring) TextureCache.Unload(tex);
        Retiring.Clear();
        foreach (var p in All)
            for (int i = 0; i < SeenSizes.Slots; i++)
            {
                if (p.Sizes[i] is { } s && s.Id == p.Entry.Id) s.Id = 0;
                Drop(p, i);
            }
        All.Clear();
        ByFile.Clear();
    }
}
