using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Drawing;

/// <summary>
/// The pure geometry of picture quads: cutting a quad to the part of its picture that shows, clipping
/// to a box, the radial fill's corners and the trim of clear margins. Every cut keeps each pixel's
/// texture coordinate, so what is left looks exactly as the whole quad would.
/// </summary>
internal static class QuadGeometry
{
    internal const int QuadPartMax = 18;

    /// <summary>
    /// The part <paramref name="lo"/>..<paramref name="hi"/> (fractions from the bottom-left, y up) of the quad
    /// bl, tl, tr, br. A parallelogram maps affinely: its part is one quad, its corners go into
    /// <paramref name="at"/> in the same order and -1 is returned. Any other quad the library draws as the
    /// triangles (bl, tl, tr) and (bl, tr, br), each with a map of its own: the part is split along that
    /// diagonal and placed by each triangle's map, and the triangles' corners are returned (a multiple of
    /// 3). <paramref name="frac"/> gets each corner's fractions of the whole quad.
    /// </summary>
    internal static int SplitQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 lo, Vector2 hi, Span<Vector2> at, Span<Vector2> frac)
    {
        var ex = br - bl;
        var ey = tl - bl;
        if (MathF.Abs(bl.X + tr.X - tl.X - br.X) <= 0.01f && MathF.Abs(bl.Y + tr.Y - tl.Y - br.Y) <= 0.01f)
        {
            frac[0] = lo; frac[1] = new(lo.X, hi.Y); frac[2] = hi; frac[3] = new(hi.X, lo.Y);
            for (int k = 0; k < 4; k++) at[k] = bl + frac[k].X * ex + frac[k].Y * ey;
            return -1;
        }
        // The box's corners counter-clockwise from its bottom-left, cut by the diagonal s = t into the part
        // above it (triangle bl, tl, tr) and below it (bl, tr, br). Crossings lie on the diagonal exactly.
        Span<Vector2> box = [lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y)];
        Span<Vector2> above = stackalloc Vector2[6], below = stackalloc Vector2[6];
        int na = 0, nb = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = box[i];
            var q = box[(i + 1) % 4];
            float dp = p.Y - p.X, dq = q.Y - q.X;
            if (dp >= 0) above[na++] = p;
            if (dp <= 0) below[nb++] = p;
            if ((dp > 0 && dq < 0) || (dp < 0 && dq > 0))
            {
                // Box edges are level or upright: the crossing is where the edge's fixed coordinate meets s = t.
                float d = p.Y == q.Y ? p.Y : p.X;
                above[na++] = new(d, d);
                below[nb++] = new(d, d);
            }
        }
        int n = 0;
        Fan(above, na, true, at, frac, ref n);
        Fan(below, nb, false, at, frac, ref n);
        return n;

        void Fan(Span<Vector2> poly, int count, bool upper, Span<Vector2> at, Span<Vector2> frac, ref int n)
        {
            for (int k = 2; k < count; k++)
            {
                Put(poly[0], upper, at, frac, ref n);
                Put(poly[k - 1], upper, at, frac, ref n);
                Put(poly[k], upper, at, frac, ref n);
            }
        }

        void Put(Vector2 f, bool upper, Span<Vector2> at, Span<Vector2> frac, ref int n)
        {
            // On the diagonal both maps agree; one formula keeps the shared corners identical.
            at[n] = f.X == f.Y ? bl + f.X * (tr - bl)
                : upper ? bl + f.X * (tr - tl) + f.Y * (tl - bl)
                : bl + f.X * (br - bl) + f.Y * (tr - br);
            frac[n++] = f;
        }
    }

    /// <summary>The weights of <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> that make <paramref name="p"/>.</summary>
    internal static Vector3 Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var e0 = b - a;
        var e1 = c - a;
        var e2 = p - a;
        float d = e0.X * e1.Y - e1.X * e0.Y;
        if (MathF.Abs(d) < 1e-12f) return new Vector3(1, 0, 0);
        float wb = (e2.X * e1.Y - e1.X * e2.Y) / d, wc = (e0.X * e2.Y - e2.X * e0.Y) / d;
        return new Vector3(1 - wb - wc, wb, wc);
    }

    /// <summary>
    /// Cuts the rectangle <paramref name="x0"/>..<paramref name="x1"/> × <paramref name="y0"/>..<paramref name="y1"/>
    /// (y up; <paramref name="v0"/> on the top edge) to the box <paramref name="min"/>..<paramref name="max"/>,
    /// its texture coordinates with it; false when nothing is left.
    /// </summary>
    internal static bool CutToShown(Vector2 min, Vector2 max, ref float x0, ref float y0, ref float x1, ref float y1,
        ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float a = MathF.Max(x0, min.X), b = MathF.Min(x1, max.X);
        float lo = MathF.Max(y0, min.Y), hi = MathF.Min(y1, max.Y);
        if (a >= b || lo >= hi) return false;
        (u0, u1) = (Lerp(u0, u1, (a - x0) / (x1 - x0)), Lerp(u0, u1, (b - x0) / (x1 - x0)));
        (v1, v0) = (Lerp(v1, v0, (lo - y0) / (y1 - y0)), Lerp(v1, v0, (hi - y0) / (y1 - y0)));
        (x0, x1, y0, y1) = (a, b, lo, hi);
        return true;

        static float Lerp(float p, float q, float t) => p + (q - p) * t;
    }

    internal const int ClipMaxCorners = 8;

    /// <summary>
    /// Cuts a convex polygon to the box <paramref name="lo"/>..<paramref name="hi"/>; the corners left go
    /// into <paramref name="result"/> (at least <see cref="ClipMaxCorners"/> long) in the same turning order.
    /// Returns their count, below 3 when nothing is left.
    /// </summary>
    internal static int ClipToBox(ReadOnlySpan<Vector2> polygon, Vector2 lo, Vector2 hi, Span<Vector2> result)
    {
        Span<Vector2> a = stackalloc Vector2[ClipMaxCorners], b = stackalloc Vector2[ClipMaxCorners];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = Side(a, n, b, 0, lo.X, true);
        n = Side(b, n, a, 0, hi.X, false);
        n = Side(a, n, b, 1, lo.Y, true);
        n = Side(b, n, a, 1, hi.Y, false);
        a[..n].CopyTo(result);
        return n;

        // Keeps the part of the polygon with coordinate `axis` above (or below) `limit`.
        static int Side(Span<Vector2> from, int count, Span<Vector2> into, int axis, float limit, bool above)
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var p = from[i];
                var q = from[(i + 1) % count];
                float dp = (axis == 0 ? p.X : p.Y) - limit, dq = (axis == 0 ? q.X : q.Y) - limit;
                if (!above) (dp, dq) = (-dp, -dq);
                if (dp >= 0 && kept < ClipMaxCorners) into[kept++] = p;
                if ((dp >= 0) != (dq >= 0) && kept < ClipMaxCorners) into[kept++] = p + (q - p) * (dp / (dp - dq));
            }
            return kept;
        }
    }

    /// <summary>Where the ray at <paramref name="degrees"/> clockwise from up leaves the square [-1, 1]².</summary>
    internal static Vector2 RadialPoint(float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        float x = MathF.Sin(r), y = MathF.Cos(r);
        float k = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(x / k, y / k);
    }

    /// <summary>
    /// Cuts a picture quad (see <see cref="FrameBuilder"/>'s quads) down to the part of its texture rectangle that lies
    /// near shown texels; false when none does. Only parallelograms are cut: their texture mapping is
    /// affine, so every pixel left keeps its texture coordinate and looks exactly as before.
    /// </summary>
    internal static bool Trim(ClearMargins.Grid grid, ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br,
        ref float u0, ref float v0, ref float u1, ref float v1)
    {
        var ex = br - bl;
        var ey = tl - bl;
        if (MathF.Abs(bl.X + tr.X - tl.X - br.X) > 0.01f || MathF.Abs(bl.Y + tr.Y - tl.Y - br.Y) > 0.01f) return true;
        float lx = ex.Length(), ly = ey.Length();
        float tu0 = u0 * grid.Width, tu1 = u1 * grid.Width, tv0 = v0 * grid.Height, tv1 = v1 * grid.Height;
        if (lx < 1e-3f || ly < 1e-3f || tu0 == tu1 || tv0 == tv1) return true;
        float texelsPerPixel = MathF.Max(MathF.Abs(tu1 - tu0) / lx, MathF.Abs(tv1 - tv0) / ly);
        int x0 = (int)MathF.Floor(MathF.Min(tu0, tu1)), x1 = (int)MathF.Ceiling(MathF.Max(tu0, tu1));
        int y0 = (int)MathF.Floor(MathF.Min(tv0, tv1)), y1 = (int)MathF.Ceiling(MathF.Max(tv0, tv1));
        var cut = grid.Trim(x0, y0, x1, y1, ClearMargins.Reach(texelsPerPixel));
        if (cut.IsEmpty) return false;
        if (cut.X0 <= x0 && cut.X1 >= x1 && cut.Y0 <= y0 && cut.Y1 >= y1) return true;
        // Fractions along the quad: s from the u0 side to the u1 side, t from the bottom (v1) to the top (v0).
        float sa = Mathx.Clamp01((cut.X0 - tu0) / (tu1 - tu0)), sb = Mathx.Clamp01((cut.X1 - tu0) / (tu1 - tu0));
        if (sa > sb) (sa, sb) = (sb, sa);
        float ta = Mathx.Clamp01((cut.Y0 - tv1) / (tv0 - tv1)), tb = Mathx.Clamp01((cut.Y1 - tv1) / (tv0 - tv1));
        if (ta > tb) (ta, tb) = (tb, ta);
        var o = bl;
        bl = o + sa * ex + ta * ey;
        br = o + sb * ex + ta * ey;
        tl = o + sa * ex + tb * ey;
        tr = o + sb * ex + tb * ey;
        float nu0 = u0 + (u1 - u0) * sa, nu1 = u0 + (u1 - u0) * sb;
        float nv1 = v1 + (v0 - v1) * ta, nv0 = v1 + (v0 - v1) * tb;
        (u0, u1, v0, v1) = (nu0, nu1, nv0, nv1);
        return true;
    }
}
