using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>
/// The quads drawn over the 3D pass (the canvases and fades), kept composed in a clear target while
/// they stay the same. When the whole 3D picture moves under a still screen (a camera following a
/// jump), a frame lays the kept picture over the 3D pass region by region instead of drawing every
/// button, text and sprite again: one unfiltered copy per region instead of many sampled quads.
/// Premultiplied colours compose the same either way.
/// </summary>
internal sealed class OverlayCache : IDisposable
{
    private const int MaxRegions = 16, MaxPieces = 128;
    /// <summary>The height of the bands the regions are cut into for packing: tall regions would leave room unused.</summary>
    internal const int Band = 64;
    // The kept picture (a window-sized target) is let go this long after the last frame that needed it.
    private static readonly long IdleTicks = System.Diagnostics.Stopwatch.Frequency;

    private RenderTexture2D _target;
    private TextureRecord _targetPicture = TextureRecord.None;
    private RecordedQuad[] _kept = new RecordedQuad[256], _last = new RecordedQuad[256];
    private int _keptCount = -1, _lastCount = -1;
    // The overlay's rectangles on screen, and where each is kept in the target: packed together, the
    // target holds the overlay's pixels only (a quarter of the window in Greater/Smaller).
    private readonly PixelBounds[] _regions = new PixelBounds[MaxRegions];
    private readonly PixelBounds[] _pieces = new PixelBounds[MaxPieces], _slots = new PixelBounds[MaxPieces];
    private int _pieceCount;
    private int _regionCount;

    /// <summary>The side of the blocks the kept picture is sorted into: clear, opaque or neither.</summary>
    internal const int Block = 8;
    /// <summary>A rectangle of the window laid from the kept picture, which holds it moved by (Dx, Dy).</summary>
    internal readonly record struct Part(PixelBounds Window, int Dx, int Dy);
    // Blocks with see-through pixels are laid as quads; fully opaque ones can be copied (a memory copy
    // in software GL, where a quad costs as much as any sampled picture); clear ones cost nothing.
    private Part[] _blended = new Part[64], _opaque = new Part[64];
    private int _blendedCount, _opaqueCount;
    private long _lastLarge;
    // The whole frame drawn after letting go does not make the picture again.
    private bool _redrawing;

    /// <summary>Whether this frame's overlay is to be laid from the kept picture.</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Called before a frame is drawn on a surface of <paramref name="width"/>×<paramref name="height"/>:
    /// the kept picture is used while it matches the overlay, and made anew when <paramref name="large"/>
    /// (most of the picture is redrawn) under an overlay that has not changed since the last frame.
    /// </summary>
    public void Prepare(FrameRecord record, int width, int height, bool large)
    {
        Ready = false;
        bool redrawing = _redrawing;
        _redrawing = false;
        int first = OverlayStart(record);
        if (first < 0)
        {
            // A scene without 3D has no use for the kept picture: its memory goes back.
            _lastCount = -1;
            _keptCount = -1;
            Dispose();
            return;
        }
        int count = record.Count - first;
        bool steady = Matches(record, first, _last, _lastCount);
        Keep(record, first, ref _last, out _lastCount);
        if (count == 0) return;
        // Once made, the picture serves small redraws too, so that the overlay looks the same everywhere.
        if (_keptCount >= 0 && Matches(record, first, _kept, _keptCount))
        {
            Ready = true;
            if (large) _lastLarge = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        // A changing overlay is drawn as usual: making the picture would cost more than it saves.
        if (!large || !steady || redrawing) return;
        FindRegions(record, first, width, height);
        (_pieceCount, int tw, int th) = Pack(_regions.AsSpan(0, _regionCount), _pieces, _slots, width, height);
        if (_target.Id != 0 && (_target.Texture.Width < tw || _target.Texture.Height < th)) Dispose();
        if (_target.Id == 0)
        {
            _target = ColourTarget(tw, th);
            _targetPicture = new TextureRecord(_target.Texture);
            _keptCount = -1;
            if (_target.Id == 0) return;
        }
        Compose(record, first);
        Keep(record, first, ref _kept, out _keptCount);
        Ready = true;
        _lastLarge = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Lets go of the kept picture when no large redraw has used it for a while (the jump is over).
    /// True when it did: the picture on screen was laid from it, so the next frame is to be drawn
    /// whole, with the overlay drawn directly everywhere, to stay the same as later small redraws.
    /// </summary>
    public bool LetGoIdle(long now)
    {
        if (_target.Id == 0 || now - _lastLarge < IdleTicks) return false;
        Dispose();
        _keptCount = -1;
        _redrawing = true;
        return true;
    }

    /// <summary>
    /// Lays the kept picture over the part of <paramref name="r"/> it covers; the caller has scissored to it.
    /// With <paramref name="copyOpaque"/> its opaque blocks are left to <see cref="CopyOver"/>.
    /// </summary>
    public void LayOver(in PixelBounds r, bool copyOpaque, bool blended = true)
    {
        if (blended) Lay(_blended, _blendedCount, r);
        if (!copyOpaque) Lay(_opaque, _opaqueCount, r);
    }

    /// <summary>How many window rectangles of the kept picture have see-through pixels.</summary>
    public int BlendedCount => _blendedCount;

    /// <summary>The window rectangle of see-through part <paramref name="i"/>.</summary>
    public PixelBounds Blended(int i) => _blended[i].Window;

    private void Lay(Part[] parts, int count, in PixelBounds r)
    {
        float w = _target.Texture.Width, h = _target.Texture.Height;
        for (int i = 0; i < count; i++)
        {
            var (g, dx, dy) = parts[i];
            int x0 = Math.Max(g.X0, r.X0), y0 = Math.Max(g.Y0, r.Y0), x1 = Math.Min(g.X1, r.X1), y1 = Math.Min(g.Y1, r.Y1);
            if (x1 <= x0 || y1 <= y0) continue;
            // The target's rows run top-down, as the window's memory does.
            float u0 = (x0 + dx) / w, u1 = (x1 + dx) / w, v0 = (y0 + dy) / h, v1 = (y1 + dy) / h;
            Painter.Emit(new RecordedQuad(_targetPicture, new Vector2(x0, y1), new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1),
                new Vector2(u0, v1), new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new RColor(255, 255, 255, 255), false));
        }
    }

    /// <summary>
    /// Copies the kept picture's opaque blocks inside <paramref name="r"/> into the window's back buffer
    /// (<paramref name="windowHeight"/> rows), over what is drawn there: after everything else of the
    /// rectangle, with the scissor off (a scissored copy is drawn, not copied).
    /// </summary>
    public unsafe void CopyOver(in PixelBounds r, int windowHeight)
    {
        if (_opaqueCount == 0 || Blit == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        for (int i = 0; i < _opaqueCount; i++)
        {
            var (g, dx, dy) = _opaque[i];
            int x0 = Math.Max(g.X0, r.X0), y0 = Math.Max(g.Y0, r.Y0), x1 = Math.Min(g.X1, r.X1), y1 = Math.Min(g.Y1, r.Y1);
            if (x1 <= x0 || y1 <= y0) continue;
            // Source rows given upside down: with the window's own flip the copy stays a memory copy.
            Blit(x0 + dx, y1 + dy, x1 + dx, y0 + dy, x0, windowHeight - y1, x1, windowHeight - y0, ColorBufferBit, Nearest);
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const int Bgra = 0x80E1, UnsignedByte = 0x1401;
    private static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GladFunction.Find("glBlitFramebuffer");
    private static unsafe void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels) =>
        Gl.ReadPixels(x, y, width, height, format, type, pixels);

    /// <summary>The index of the first quad after the 3D pass, or -1 when the frame has no 3D pass.</summary>
    private static int OverlayStart(FrameRecord record)
    {
        for (int i = 0; i < record.Count; i++)
            if (record.At(i).Is3D) return i + 1;
        return -1;
    }

    private static bool Matches(FrameRecord record, int first, RecordedQuad[] kept, int keptCount)
    {
        if (keptCount != record.Count - first) return false;
        for (int i = 0; i < keptCount; i++)
            // Exactly: a quad moved by less than a pixel still shows differently where it blends.
            if (!record.At(first + i).Identical(kept[i])) return false;
        return true;
    }

    private static void Keep(FrameRecord record, int first, ref RecordedQuad[] into, out int count)
    {
        count = record.Count - first;
        if (into.Length < count) Array.Resize(ref into, Math.Max(count, into.Length * 2));
        for (int i = 0; i < count; i++) into[i] = record.At(first + i);
    }

    /// <summary>
    /// Draws the overlay onto clear pixels, with the blending the frame would use: each region at its
    /// slot, moved by whole pixels, so that it gets the same pixels as drawn in place. It is drawn over
    /// white first and read back: where the two agree, what is under the overlay cannot show through,
    /// not even by rounding, and the kept pixels are exactly what drawing the quads in place would give.
    /// </summary>
    private unsafe void Compose(FrameRecord record, int first)
    {
        int* viewport = stackalloc int[4];
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Backdrop.BeginTopDown(_target.Id, w, h, viewport);
        byte* overWhite = Blit == null ? null : (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(w * h * 4));
        if (overWhite != null)
        {
            DrawPieces(record, first, 255);
            glReadPixels(0, 0, w, h, Bgra, UnsignedByte, overWhite);
        }
        DrawPieces(record, first, 0);
        Sort(overWhite, record, first);
        if (overWhite != null) System.Runtime.InteropServices.NativeMemory.Free(overWhite);
        Backdrop.EndTopDown(viewport);
    }

    /// <summary>Clears the target to <paramref name="under"/> (0: clear; 255: opaque white) and draws the overlay's pieces over it.</summary>
    private void DrawPieces(FrameRecord record, int first, byte under)
    {
        Rlgl.ClearColor(under, under, under, under);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        bool blending = true;
        for (int k = 0; k < _pieceCount; k++)
        {
            var g = _pieces[k];
            var slot = _slots[k];
            // Top-down like the projection.
            Rlgl.Scissor(slot.X0, slot.Y0, slot.X1 - slot.X0, slot.Y1 - slot.Y0);
            Rlgl.PushMatrix();
            Rlgl.Translatef(slot.X0 - g.X0, slot.Y0 - g.Y0, 0);
            for (int i = first; i < record.Count; i++)
            {
                ref readonly var q = ref record.At(i);
                if (!q.Bounds.Overlaps(g)) continue;
                Painter.BlendFor(q.Opaque, ref blending);
                Painter.Emit(q);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        Rlgl.DisableScissorTest();
        if (!blending) Rlgl.EnableColorBlend();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Reads the composed picture back once and sorts its pieces into blocks to lay and blocks to copy;
    /// <paramref name="overWhite"/>, the same drawn over white, tells which opaque pixels are truly so.
    /// </summary>
    private unsafe void Sort(byte* overWhite, FrameRecord record, int first)
    {
        _blendedCount = _opaqueCount = 0;
        int w = _target.Texture.Width, h = _target.Texture.Height;
        byte* px = Blit == null ? null : (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(w * h * 4));
        if (px != null) glReadPixels(0, 0, w, h, Bgra, UnsignedByte, px);
        var white = overWhite == null ? default : new ReadOnlySpan<byte>(overWhite, w * h * 4);
        for (int k = 0; k < _pieceCount; k++)
        {
            var g = _pieces[k];
            int dx = _slots[k].X0 - g.X0, dy = _slots[k].Y0 - g.Y0;
            if (px == null)
            {
                if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blendedCount * 2);
                _blended[_blendedCount++] = new Part(g, dx, dy);
            }
            else SortPiece(new ReadOnlySpan<byte>(px, w * h * 4), w, g, dx, dy, ref _opaque, ref _opaqueCount, ref _blended, ref _blendedCount, white, record, first);
        }
        // Freed at once: kept, the copy would cost as much memory as the picture.
        if (px != null) System.Runtime.InteropServices.NativeMemory.Free(px);
    }

    /// <summary>
    /// Sorts piece <paramref name="g"/> of the window, kept at (+<paramref name="dx"/>, +<paramref name="dy"/>) in
    /// <paramref name="bgra"/> (premultiplied, <paramref name="stride"/> pixels a row), into rectangles of
    /// whole blocks: fully opaque ones added to <paramref name="opaque"/>, ones with any see-through pixel to
    /// <paramref name="blended"/>; clear blocks are left out. Neighbouring blocks of a kind join in rows, and
    /// rows of the same columns into one rectangle, so that a frame lays few of them.
    /// </summary>
    internal static void SortPiece(ReadOnlySpan<byte> bgra, int stride, in PixelBounds g, int dx, int dy,
        ref Part[] opaque, ref int opaqueCount, ref Part[] blended, ref int blendedCount, ReadOnlySpan<byte> overWhite = default,
        FrameRecord? record = null, int first = 0)
    {
        int firstBlended = blendedCount, firstOpaque = opaqueCount;
        for (int y = g.Y0; y < g.Y1; y += Block)
        {
            int y1 = Math.Min(g.Y1, y + Block);
            int runStart = g.X0;
            var runKind = Exact(Kind(bgra, overWhite, stride, g.X0 + dx, y + dy, Math.Min(g.X1, g.X0 + Block) - g.X0, y1 - y),
                record, first, new PixelBounds(g.X0, y, Math.Min(g.X1, g.X0 + Block), y1));
            for (int x = g.X0 + Block; ; x += Block)
            {
                bool end = x >= g.X1;
                var kind = end ? BlockKind.Clear : Exact(Kind(bgra, overWhite, stride, x + dx, y + dy, Math.Min(g.X1, x + Block) - x, y1 - y),
                    record, first, new PixelBounds(x, y, Math.Min(g.X1, x + Block), y1));
                if (!end && kind == runKind) continue;
                var run = new PixelBounds(runStart, y, Math.Min(g.X1, x), y1);
                if (runKind == BlockKind.Opaque) Extend(ref opaque, ref opaqueCount, firstOpaque, run, dx, dy);
                else if (runKind == BlockKind.Blended) Extend(ref blended, ref blendedCount, firstBlended, run, dx, dy);
                if (end) break;
                runStart = x;
                runKind = kind;
            }
        }
    }

    internal enum BlockKind { Clear, Opaque, Blended }

    /// <summary>
    /// An opaque block stays one to copy only where the last overlay quad on it (from <paramref name="first"/>
    /// of <paramref name="record"/>) is opaque and covers it: those pixels were written without blending.
    /// Blended into the kept picture, a pixel can come out a level apart from the same blending in the
    /// window, whose pixels are stored otherwise, even where nothing under it shows through.
    /// </summary>
    private static BlockKind Exact(BlockKind kind, FrameRecord? record, int first, in PixelBounds block)
    {
        if (kind != BlockKind.Opaque || record == null) return kind;
        for (int i = record.Count - 1; i >= first; i--)
        {
            ref readonly var q = ref record.At(i);
            if (!q.Bounds.Overlaps(block)) continue;
            return q.Opaque && q.Covers(block) ? BlockKind.Opaque : BlockKind.Blended;
        }
        return BlockKind.Blended;
    }

    /// <summary>
    /// Whether the block's pixels (premultiplied BGRA) are all clear, all opaque or neither. With
    /// <paramref name="overWhite"/> (the same drawn over white) a pixel counts as opaque only where the
    /// two agree, and as clear only where it leaves white white: one whose alpha merely rounds to full
    /// or to none still changes the colour of what is under it.
    /// </summary>
    internal static BlockKind Kind(ReadOnlySpan<byte> bgra, ReadOnlySpan<byte> overWhite, int stride, int x, int y, int w, int h)
    {
        bool clear = true, opaque = true;
        for (int j = 0; j < h; j++)
        {
            int at = ((y + j) * stride + x) * 4;
            var row = bgra.Slice(at, w * 4);
            var under = overWhite.IsEmpty ? default : overWhite.Slice(at, w * 4);
            for (int i = 3; i < row.Length; i += 4)
            {
                byte a = row[i];
                bool same = under.IsEmpty || (row[i - 3] == under[i - 3] && row[i - 2] == under[i - 2] && row[i - 1] == under[i - 1]);
                // Clear: nothing of it shows, over black or white.
                clear &= a == 0 && (under.IsEmpty || (row[i - 3] == 0 && row[i - 2] == 0 && row[i - 1] == 0
                    && under[i - 3] == 255 && under[i - 2] == 255 && under[i - 1] == 255));
                opaque &= a == 255 && same;
            }
            if (!clear && !opaque) return BlockKind.Blended;
        }
        return opaque ? BlockKind.Opaque : clear ? BlockKind.Clear : BlockKind.Blended;
    }

    /// <summary>
    /// Adds <paramref name="run"/> (one row of blocks) to <paramref name="parts"/>, joined to the part of
    /// the row above it (among the piece's parts, from <paramref name="from"/> on) that spans the same columns.
    /// </summary>
    private static void Extend(ref Part[] parts, ref int count, int from, in PixelBounds run, int dx, int dy)
    {
        for (int i = from; i < count; i++)
        {
            var p = parts[i].Window;
            if (p.X0 != run.X0 || p.X1 != run.X1 || p.Y1 != run.Y0) continue;
            parts[i] = new Part(p with { Y1 = run.Y1 }, dx, dy);
            return;
        }
        if (count == parts.Length) Array.Resize(ref parts, count * 2);
        parts[count++] = new Part(run, dx, dy);
    }

    /// <summary>
    /// Cuts <paramref name="regions"/> (apart from each other, inside <paramref name="width"/>×<paramref name="height"/>)
    /// into bands at most <see cref="Band"/> rows high, written to <paramref name="pieces"/>, and places the
    /// bands side by side in rows, tallest first, writing each one's place into <paramref name="slots"/>.
    /// Returns the number of pieces and the size that holds them; where the rows would not fit the window's
    /// size (or there are more bands than room), every region keeps its own place.
    /// </summary>
    internal static (int count, int width, int height) Pack(ReadOnlySpan<PixelBounds> regions, Span<PixelBounds> pieces, Span<PixelBounds> slots, int width, int height)
    {
        int n = 0;
        foreach (var r in regions)
            for (int y = r.Y0; y < r.Y1; y += Band)
            {
                if (n == pieces.Length) return Unpacked(regions, pieces, slots, width, height);
                pieces[n++] = new PixelBounds(r.X0, y, r.X1, Math.Min(r.Y1, y + Band));
            }
        Span<int> order = stackalloc int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = 1; i < n; i++)
            for (int k = i; k > 0 && Height(pieces[order[k]]) > Height(pieces[order[k - 1]]); k--)
                (order[k], order[k - 1]) = (order[k - 1], order[k]);
        int x = 0, top = 0, row = 0, used = 0;
        foreach (int i in order)
        {
            var r = pieces[i];
            int w = r.X1 - r.X0, h = Height(r);
            if (x > 0 && x + w > width)
            {
                top += row;
                x = row = 0;
            }
            slots[i] = new PixelBounds(x, top, x + w, top + h);
            x += w;
            row = Math.Max(row, h);
            used = Math.Max(used, x);
        }
        if (top + row > height || used > width) return Unpacked(regions, pieces, slots, width, height);
        return (n, Math.Max(1, used), Math.Max(1, top + row));
    }

    private static (int, int, int) Unpacked(ReadOnlySpan<PixelBounds> regions, Span<PixelBounds> pieces, Span<PixelBounds> slots, int width, int height)
    {
        regions.CopyTo(pieces);
        regions.CopyTo(slots);
        return (regions.Length, width, height);
    }

    private static int Height(in PixelBounds r) => r.Y1 - r.Y0;

    private void FindRegions(FrameRecord record, int first, int width, int height)
    {
        _regionCount = 0;
        for (int i = first; i < record.Count; i++)
        {
            var b = record.At(i).Bounds.Clamp(width, height);
            if (!b.IsEmpty) _regionCount = AddRegion(_regions, _regionCount, b);
        }
    }

    /// <summary>
    /// Adds <paramref name="r"/> to the <paramref name="count"/> rectangles in <paramref name="regions"/>,
    /// which stay apart from each other and together cover everything added: overlapping ones merge,
    /// and past the room two of them join. Returns the new count.
    /// </summary>
    internal static int AddRegion(Span<PixelBounds> regions, int count, PixelBounds r)
    {
        bool merged;
        do
        {
            merged = false;
            for (int i = 0; i < count; i++)
            {
                if (!regions[i].Overlaps(r)) continue;
                r = r.Union(regions[i]);
                regions[i] = regions[--count];
                merged = true;
                break;
            }
        } while (merged);
        if (count == regions.Length)
        {
            // Joined, the two may overlap others: the joined one goes round again.
            var joined = regions[count - 1].Union(regions[count - 2]);
            count = AddRegion(regions, count - 2, joined);
            return AddRegion(regions, count, r);
        }
        regions[count++] = r;
        return count;
    }

    /// <summary>A target with colour only (the overlay needs no depth), stored as the window is, so that its opaque blocks can be copied.</summary>
    private static unsafe RenderTexture2D ColourTarget(int width, int height)
    {
        uint tex = Backdrop.WindowLayoutTexture(width, height);
        if (tex == 0) return default;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_target.Id);
            Rlgl.UnloadTexture(_target.Texture.Id);
        }
        _target = default;
    }
}
