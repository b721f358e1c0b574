using System.Numerics;
using CountAlong.Engine;
using EColor = CountAlong.Engine.Color;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>A rectangle of whole target pixels, y down; X1 and Y1 are exclusive.</summary>
internal readonly record struct PixelBounds(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public bool Overlaps(in PixelBounds o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    /// <summary>Whether the point lies within these bounds or on their edge.</summary>
    public bool Holds(System.Numerics.Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;

    /// <summary>Overlapping or within <paramref name="gap"/> pixels of each other.</summary>
    public bool Near(in PixelBounds o, int gap) => X0 - gap < o.X1 && o.X0 - gap < X1 && Y0 - gap < o.Y1 && o.Y0 - gap < Y1;

    public PixelBounds Union(in PixelBounds o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBounds Clamp(int w, int h) => new(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(w, X1), Math.Min(h, Y1));

    /// <summary>The pixels a shape with these corners can touch, one pixel of margin around.</summary>
    public static PixelBounds Around(float minX, float minY, float maxX, float maxY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
            return new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        return new((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
    }
}

/// <summary>One recorded quad of the frame (target pixels), or the place of the 3D pass among them.</summary>
internal readonly struct RecordedQuad
{
    /// <summary>The texture drawn from; null for the 3D pass's place.</summary>
    public readonly TextureRecord? Texture;
    public readonly Vector2 P0, P1, P2, P3, T0, T1, T2, T3;
    public readonly RColor C;
    public readonly PixelBounds Bounds;
    public readonly bool Is3D;
    /// <summary>Covers what is under it (an opaque texture at full strength): drawn without blending.</summary>
    public readonly bool Opaque;
    /// <summary>Drawn lit as the 3D pass lights a surface: colour times <see cref="Light"/>, which may pass 1.</summary>
    public readonly bool Lit;
    public readonly Vector3 Light;
    /// <summary>Pixels each equal to the first of their row (see <see cref="UniformRows"/>); empty for most quads.</summary>
    public readonly PixelBounds Rows;

    public RecordedQuad(TextureRecord texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RColor c, bool opaque,
        Vector3? light = null, PixelBounds rows = default)
    {
        Opaque = opaque;
        Rows = rows;
        Lit = light.HasValue;
        Light = light ?? Vector3.One;
        Texture = texture;
        P0 = p0; P1 = p1; P2 = p2; P3 = p3;
        T0 = t0; T1 = t1; T2 = t2; T3 = t3;
        C = c;
        Is3D = false;
        Bounds = PixelBounds.Around(
            MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)));
    }

    private RecordedQuad(bool is3D) : this() { Is3D = is3D; }

    /// <summary>The GL texture to bind.</summary>
    public uint Tex => Texture?.Id ?? 0;

    /// <summary>Whether the quad is an upright rectangle that covers every pixel of <paramref name="r"/>.</summary>
    public bool Covers(in PixelBounds r) =>
        P0.X == P1.X && P2.X == P3.X && P1.Y == P2.Y && P0.Y == P3.Y
        && MathF.Min(P0.X, P2.X) <= r.X0 && MathF.Max(P0.X, P2.X) >= r.X1
        && MathF.Min(P0.Y, P1.Y) <= r.Y0 && MathF.Max(P0.Y, P1.Y) >= r.Y1;

    public static readonly RecordedQuad Pass3D = new(true);

    /// <summary>Corners closer than this (target pixels) count as unmoved: bodies at rest tremble by far less.</summary>
    public const float Tolerance = 0.5f;

    /// <summary>Whether the two draw the same pixels, to within <see cref="Tolerance"/> of a pixel.</summary>
    public bool Same(in RecordedQuad o) =>
        Is3D == o.Is3D && ReferenceEquals(Texture, o.Texture) && C.R == o.C.R && C.G == o.C.G && C.B == o.C.B && C.A == o.C.A && Lit == o.Lit && Light == o.Light
        && Near(P0, o.P0) && Near(P1, o.P1) && Near(P2, o.P2) && Near(P3, o.P3) && SameTexels(o);

    /// <summary>Whether the two are exactly the same quad: what a picture composed from the one shows, the other draws.</summary>
    public bool Identical(in RecordedQuad o) =>
        Is3D == o.Is3D && ReferenceEquals(Texture, o.Texture) && C.R == o.C.R && C.G == o.C.G && C.B == o.C.B && C.A == o.C.A
        && Lit == o.Lit && Light == o.Light && Opaque == o.Opaque
        && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3 && T0 == o.T0 && T1 == o.T1 && T2 == o.T2 && T3 == o.T3;

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance;

    /// <summary>
    /// Whether the picture sits where it was on screen to within the tolerance: texture coordinates that
    /// slide by a fraction of a pixel (a bar filling over minutes) show the same, as a corner that trembles does.
    /// </summary>
    private bool SameTexels(in RecordedQuad o)
    {
        if (T0 == o.T0 && T1 == o.T1 && T2 == o.T2 && T3 == o.T3) return true;
        float perUv = MathF.Max(MathF.Max(PixelsPerUv(P0, P1, T0, T1), PixelsPerUv(P1, P2, T1, T2)),
            MathF.Max(PixelsPerUv(P2, P3, T2, T3), PixelsPerUv(P3, P0, T3, T0)));
        if (!(perUv > 0) || !float.IsFinite(perUv)) return false;
        float limit = Tolerance / perUv;
        return NearUv(T0, o.T0, limit) && NearUv(T1, o.T1, limit) && NearUv(T2, o.T2, limit) && NearUv(T3, o.T3, limit);
    }

    /// <summary>
    /// Whether this quad is <paramref name="o"/> with some of its edges moved and its picture where it was:
    /// both upright rectangles of the same look whose texture coordinates map to the same pixels. A pixel
    /// both cover then samples the same texels, so only the strips swept by the moved edges changed; they
    /// come out as one strip per edge, empty where the edge stayed.
    /// </summary>
    public bool EdgesMovedFrom(in RecordedQuad o, out PixelBounds left, out PixelBounds top, out PixelBounds right, out PixelBounds bottom)
    {
        left = top = right = bottom = default;
        if (Is3D || o.Is3D || !ReferenceEquals(Texture, o.Texture) || C.R != o.C.R || C.G != o.C.G || C.B != o.C.B || C.A != o.C.A || Lit != o.Lit || Light != o.Light) return false;
        if (!Upright(out var mu, out var mv) || !o.Upright(out var ou, out var ov)) return false;
        if (!SameMap(mu, ou) || !SameMap(mv, ov)) return false;
        float x0 = MathF.Min(P0.X, P2.X), x1 = MathF.Max(P0.X, P2.X), y0 = MathF.Min(P0.Y, P1.Y), y1 = MathF.Max(P0.Y, P1.Y);
        float ox0 = MathF.Min(o.P0.X, o.P2.X), ox1 = MathF.Max(o.P0.X, o.P2.X), oy0 = MathF.Min(o.P0.Y, o.P1.Y), oy1 = MathF.Max(o.P0.Y, o.P1.Y);
        // Across the whole height (width) of both, so that a corner moved by two edges is in one of the strips.
        float ay0 = MathF.Min(y0, oy0), ay1 = MathF.Max(y1, oy1), ax0 = MathF.Min(x0, ox0), ax1 = MathF.Max(x1, ox1);
        if (x0 != ox0) left = PixelBounds.Around(MathF.Min(x0, ox0), ay0, MathF.Max(x0, ox0), ay1);
        if (x1 != ox1) right = PixelBounds.Around(MathF.Min(x1, ox1), ay0, MathF.Max(x1, ox1), ay1);
        if (y0 != oy0) top = PixelBounds.Around(ax0, MathF.Min(y0, oy0), ax1, MathF.Max(y0, oy0));
        if (y1 != oy1) bottom = PixelBounds.Around(ax0, MathF.Min(y1, oy1), ax1, MathF.Max(y1, oy1));
        return true;
    }

    /// <summary>A texture axis as a function of one screen axis: coordinate = Scale × pixel + Offset.</summary>
    private readonly record struct AxisMap(float Scale, float Offset);

    /// <summary>Whether the quad is an upright rectangle whose texture runs along its sides; how u follows x and v follows y.</summary>
    private bool Upright(out AxisMap u, out AxisMap v)
    {
        u = v = default;
        if (P0.X != P1.X || P2.X != P3.X || P1.Y != P2.Y || P0.Y != P3.Y) return false;
        if (T0.X != T1.X || T2.X != T3.X || T1.Y != T2.Y || T0.Y != T3.Y) return false;
        float w = P2.X - P1.X, h = P0.Y - P1.Y;
        if (MathF.Abs(w) < 1e-3f || MathF.Abs(h) < 1e-3f) return false;
        float su = (T2.X - T1.X) / w, sv = (T0.Y - T1.Y) / h;
        u = new AxisMap(su, T1.X - su * P1.X);
        v = new AxisMap(sv, T1.Y - sv * P1.Y);
        return true;
    }

    // How far apart two maps may put a texel on screen and still count as one: far below what sampling resolves.
    private const float MapTolerance = 1e-3f;

    /// <summary>Whether two maps put every texel of the quad within <see cref="MapTolerance"/> of a pixel of each other.</summary>
    private static bool SameMap(AxisMap a, AxisMap b)
    {
        if (a.Scale == 0 || b.Scale == 0) return a == b;
        // Where the texture's 0 and 1 land on screen.
        float a0 = -a.Offset / a.Scale, b0 = -b.Offset / b.Scale;
        float a1 = (1 - a.Offset) / a.Scale, b1 = (1 - b.Offset) / b.Scale;
        return MathF.Abs(a0 - b0) <= MapTolerance && MathF.Abs(a1 - b1) <= MapTolerance;
    }

    private static float PixelsPerUv(Vector2 pa, Vector2 pb, Vector2 ta, Vector2 tb)
    {
        float uv = Vector2.Distance(ta, tb);
        return uv > 1e-7f ? Vector2.Distance(pa, pb) / uv : 0f;
    }

    private static bool NearUv(Vector2 a, Vector2 b, float limit) => Vector2.Distance(a, b) <= limit;
}

/// <summary>One object of the 3D pass as drawn this frame: what it is, where, how it looks, and the pixels it covers.</summary>
internal readonly record struct Recorded3D(object Key, Matrix4x4 Matrix, int Shape, EColor Color, object? Picture, string? Texture, bool FlipX, bool FlipY, PixelBounds Bounds)
{
    public bool SameLook(in Recorded3D o) =>
        ReferenceEquals(Key, o.Key) && Matrix == o.Matrix && Shape == o.Shape && Color == o.Color
        && ReferenceEquals(Picture, o.Picture) && ReferenceEquals(Texture, o.Texture) && FlipX == o.FlipX && FlipY == o.FlipY;
}

/// <summary>What the whole 3D pass depends on besides its objects: the camera and the light.</summary>
internal readonly record struct View3D(Vector3 Position, Quaternion Rotation, bool Orthographic, float Size, float Fov, float Near, float Far, Vector3 LightDirection, EColor Light, EColor Ambient);

/// <summary>
/// The frame as recorded (quads and 3D objects) next to the last frame's, and the rectangles where
/// they differ. Buffers are kept and swapped, so a steady frame allocates nothing.
/// </summary>
internal sealed class FrameRecord
{
    public const int MaxRects = 8;
    // Past this share of the target, one full redraw is cheaper than several rectangles.
    private const double FullShare = 0.6;
    private const int MergeGap = 24;

    private RecordedQuad[] _quads = new RecordedQuad[1024], _lastQuads = new RecordedQuad[1024];
    private int _count, _lastCount;
    private Recorded3D[] _objects = new Recorded3D[128], _lastObjects = new Recorded3D[128];
    private int _objectCount, _lastObjectCount;
    private View3D? _view, _lastView;
    private RColor _lastClear;
    private bool _hasLast;
    private readonly PixelBounds[] _dirty = new PixelBounds[MaxRects];
    private int _dirtyCount;
    private PixelBounds _area;

    /// <summary>The quads of the frame that <see cref="End"/> closed, for the replay.</summary>
    public int Count => _lastCount;
    public ref readonly RecordedQuad At(int i) => ref _lastQuads[i];
    /// <summary>The 3D objects of the frame that <see cref="End"/> closed, in drawing order of the scene.</summary>
    public int ObjectCount => _lastObjectCount;
    public ref readonly Recorded3D ObjectAt(int i) => ref _lastObjects[i];
    public int DirtyCount => _dirtyCount;
    public PixelBounds Dirty(int i) => _dirty[i];

    public void Begin()
    {
        _count = 0;
        _objectCount = 0;
        _view = null;
    }

    public void Add(in RecordedQuad q)
    {
        if (_count == _quads.Length) Array.Resize(ref _quads, _count * 2);
        _quads[_count++] = q;
    }

    /// <summary>Whether the frame that <see cref="End"/> closed has a 3D pass.</summary>
    public bool Has3D => _lastView.HasValue;

    public void Mark3D(in View3D view)
    {
        Add(RecordedQuad.Pass3D);
        _view = view;
    }

    public void Add3D(in Recorded3D o)
    {
        if (_objectCount == _objects.Length) Array.Resize(ref _objects, _objectCount * 2);
        _objects[_objectCount++] = o;
    }

    /// <summary>
    /// Works out the dirty rectangles within <paramref name="area"/> (the pixels the picture covers)
    /// against the last frame, then keeps this frame as the last one.
    /// </summary>
    public void End(RColor clear, bool full, PixelBounds area)
    {
        _dirtyCount = 0;
        bool moved = area != _area;
        _area = area;
        var all = area;
        _split = _count;
        _shift = 0;
        if (full || !_hasLast || moved || !SameColor(clear, _lastClear) || _view.HasValue != _lastView.HasValue
            || (_view.HasValue && _view.Value != _lastView!.Value))
        {
            AddDirty(all);
        }
        else
        {
            MatchQuads();
            for (int i = 0; i < _split && !IsFull(); i++)
            {
                if (_quads[i].Same(_lastQuads[i])) continue;
                AddChange(_quads[i], _lastQuads[i]);
            }
            int added = Math.Max(0, _shift), dropped = Math.Max(0, -_shift);
            for (int i = _split; i < _split + added && !IsFull(); i++) AddDirty(_quads[i].Bounds);
            for (int i = _split; i < _split + dropped && !IsFull(); i++) AddDirty(_lastQuads[i].Bounds);
            for (int i = _split + added; i < _count && !IsFull(); i++)
            {
                if (_quads[i].Same(_lastQuads[i - _shift])) continue;
                AddChange(_quads[i], _lastQuads[i - _shift]);
            }
            int commonObjects = Math.Min(_objectCount, _lastObjectCount);
            for (int i = 0; i < commonObjects && !IsFull(); i++)
            {
                if (_objects[i].SameLook(_lastObjects[i])) continue;
                AddDirty(_objects[i].Bounds);
                AddDirty(_lastObjects[i].Bounds);
            }
            for (int i = commonObjects; i < _objectCount && !IsFull(); i++) AddDirty(_objects[i].Bounds);
            for (int i = commonObjects; i < _lastObjectCount && !IsFull(); i++) AddDirty(_lastObjects[i].Bounds);
        }
        long total = 0;
        for (int i = 0; i < _dirtyCount; i++) total += _dirty[i].Area;
        if (total > FullShare * area.Area)
        {
            _dirtyCount = 0;
            AddDirty(all);
        }
        KeepShownBaseline();
        (_quads, _lastQuads) = (_lastQuads, _quads);
        _lastCount = _count;
        _count = 0;
        (_objects, _lastObjects) = (_lastObjects, _objects);
        _lastObjectCount = _objectCount;
        _objectCount = 0;
        _lastView = _view;
        _lastClear = clear;
        _hasLast = true;
    }

    /// <summary>
    /// A quad that moved by less than the tolerance is not drawn where it moved to: it stays in the record
    /// as it was shown, also where a dirty rectangle crosses it (drawn anew inside the rectangle only, at
    /// its new place, it would show a seam against its old self outside). A slow drift shows once it adds
    /// up to more than the tolerance.
    /// </summary>
    private void KeepShownBaseline()
    {
        if (IsFull()) return;
        for (int i = 0; i < _count; i++)
        {
            int j = i < _split ? i : i - _shift;
            if (i >= _split && i < _split + Math.Max(0, _shift)) continue;
            ref var q = ref _quads[i];
            ref readonly var last = ref _lastQuads[j];
            if (!q.Is3D && q.Same(last)) q = last;
        }
    }

    // How this frame's quads pair with the last frame's: index for index before _split; from there on,
    // _shift quads were added (or dropped, when negative) and the rest pair with the last frame's from the end.
    private int _split, _shift;

    /// <summary>
    /// Pairs the quads with the last frame's. Where the count changed (a particle born, a candy gone),
    /// the quads drawn after that place are compared with their own last selves, not with their
    /// neighbours: the split is put where the most pairs come out the same.
    /// </summary>
    private void MatchQuads()
    {
        _shift = _count - _lastCount;
        _split = Math.Min(_count, _lastCount);
        if (_shift == 0) return;
        int added = Math.Max(0, _shift);
        // Pairs from the end that are the same, counted for every start of that part.
        int fromEnd = 0;
        for (int i = _count - 1; i >= added && i - _shift >= 0; i--)
            if (_quads[i].Same(_lastQuads[i - _shift])) fromEnd++;
        int best = fromEnd, bestSplit = 0, sameBefore = 0;
        for (int k = 1; k <= Math.Min(_count, _lastCount); k++)
        {
            if (_quads[k - 1].Same(_lastQuads[k - 1])) sameBefore++;
            // Pair k-1+added leaves the end-matched part as k grows.
            int leaving = k - 1 + added;
            if (leaving < _count && leaving - _shift >= 0 && _quads[leaving].Same(_lastQuads[leaving - _shift])) fromEnd--;
            if (sameBefore + fromEnd > best)
            {
                best = sameBefore + fromEnd;
                bestSplit = k;
            }
        }
        _split = bestSplit;
    }

    /// <summary>
    /// Marks what differs between a quad and its last self: where it only grew or shrank at its edges
    /// with the picture fixed under it (a filling bar), just the pixels between the old and new edges.
    /// </summary>
    private void AddChange(in RecordedQuad now, in RecordedQuad last)
    {
        if (now.EdgesMovedFrom(last, out var left, out var top, out var right, out var bottom))
        {
            AddDirty(left);
            AddDirty(top);
            AddDirty(right);
            AddDirty(bottom);
            return;
        }
        AddDirty(now.Bounds);
        AddDirty(last.Bounds);
    }

    /// <summary>Makes the whole picture dirty: its look changed in a way the comparison does not see.</summary>
    public void DirtyAll()
    {
        _dirtyCount = 0;
        AddDirty(_area);
    }

    /// <summary>Whether the whole picture is already dirty (no point comparing further).</summary>
    public bool IsFull() => _dirtyCount == 1 && _dirty[0] == _area;

    private static bool SameColor(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Adds a rectangle, merging it with those it touches; past the limit it joins the one it grows least.</summary>
    private void AddDirty(PixelBounds r)
    {
        r = new PixelBounds(Math.Max(_area.X0, r.X0), Math.Max(_area.Y0, r.Y0), Math.Min(_area.X1, r.X1), Math.Min(_area.Y1, r.Y1));
        if (r.IsEmpty) return;
        bool merged;
        do
        {
            merged = false;
            for (int i = 0; i < _dirtyCount; i++)
            {
                if (!_dirty[i].Near(r, MergeGap)) continue;
                r = r.Union(_dirty[i]);
                _dirty[i] = _dirty[--_dirtyCount];
                merged = true;
                break;
            }
        } while (merged);
        if (_dirtyCount < MaxRects)
        {
            _dirty[_dirtyCount++] = r;
            return;
        }
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < _dirtyCount; i++)
        {
            long growth = _dirty[i].Union(r).Area - _dirty[i].Area;
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        var joined = _dirty[best].Union(r);
        _dirty[best] = _dirty[--_dirtyCount];
        AddDirty(joined);
    }
}
