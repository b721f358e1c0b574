using System.Numerics;

namespace CountAlong.Drawing;

/// <summary>
/// A floor seen from above with nothing of the scene under it: an opaque plane of one colour lit by
/// a directional light shows one colour everywhere, and hides nothing, so the 3D pass can lay it
/// down as a flat shape without depth before the meshes, which software GL fills a hundred times
/// faster than a depth-tested surface. The geometry here is in raylib's (right-handed) space.
/// </summary>
internal static class FlatFloor
{
    /// <summary>How far below the floor a corner may lie (world units) and still count as on it.</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>Whether <paramref name="point"/> lies on the side of the plane that its normal points to, or on it.</summary>
    public static bool Above(Vector3 point, Vector3 planePoint, Vector3 normal) =>
        Vector3.Dot(point - planePoint, normal) >= -Tolerance;

    /// <summary>
    /// Whether the 8 corners of the local box <paramref name="lo"/>–<paramref name="hi"/> placed by
    /// <paramref name="world"/> all lie above the plane.
    /// </summary>
    public static bool BoxAbove(in Matrix4x4 world, Vector3 lo, Vector3 hi, Vector3 planePoint, Vector3 normal)
    {
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            if (!Above(Vector3.Transform(c, world), planePoint, normal)) return false;
        }
        return true;
    }

    /// <summary>
    /// The outline in framebuffer pixels (y down, as the 2D pass draws) of the convex polygon
    /// <paramref name="corners"/> seen through <paramref name="viewProjection"/> (right-handed, depth
    /// 0..1 from near to far), clipped to the near and far planes; the number of points written to
    /// <paramref name="outline"/> (at least 8 long), 0 when none of it is in depth range.
    /// </summary>
    public static int Outline(ReadOnlySpan<Vector3> corners, in Matrix4x4 viewProjection, float width, float height, Span<Vector2> outline)
    {
        Span<Vector4> a = stackalloc Vector4[8], b = stackalloc Vector4[8];
        int n = 0;
        for (int i = 0; i < corners.Length && i < 4; i++) a[n++] = Vector4.Transform(new Vector4(corners[i], 1f), viewProjection);
        n = Clip(a, n, b, near: true);
        n = Clip(b, n, a, near: false);
        for (int i = 0; i < n; i++)
        {
            var c = a[i];
            outline[i] = new Vector2((c.X / c.W + 1f) * 0.5f * width, (1f - c.Y / c.W) * 0.5f * height);
        }
        return n < 3 ? 0 : n;
    }

    /// <summary>One step of polygon clipping in clip space: keeps the part with z ≥ 0 (near) or z ≤ w (far).</summary>
    private static int Clip(ReadOnlySpan<Vector4> src, int n, Span<Vector4> dst, bool near)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = near ? p.Z : p.W - p.Z, dq = near ? q.Z : q.W - q.Z;
            if (dp >= 0) dst[m++] = p;
            if ((dp >= 0) != (dq >= 0)) dst[m++] = Vector4.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    /// <summary>Room for one piece of <see cref="Around"/>: a rectangle cut by up to 8 edges.</summary>
    public const int PiecePoints = 12;

    /// <summary>
    /// The rest of the rectangle 0..<paramref name="width"/> × 0..<paramref name="height"/> around the
    /// convex <paramref name="outline"/> (at most 8 points, either winding; empty: the whole rectangle),
    /// as convex pieces that do not overlap: piece k has <paramref name="counts"/>[k] points from
    /// <paramref name="points"/>[k * <see cref="PiecePoints"/>] on. Returns the number of pieces.
    /// </summary>
    public static int Around(ReadOnlySpan<Vector2> outline, float width, float height, Span<Vector2> points, Span<int> counts)
    {
        Span<Vector2> rest = stackalloc Vector2[PiecePoints], next = stackalloc Vector2[PiecePoints];
        rest[0] = new Vector2(0, 0); rest[1] = new Vector2(width, 0); rest[2] = new Vector2(width, height); rest[3] = new Vector2(0, height);
        int restCount = 4, pieces = 0;
        if (outline.Length < 3)
        {
            rest[..4].CopyTo(points);
            counts[0] = 4;
            return 1;
        }
        var centre = Vector2.Zero;
        for (int i = 0; i < outline.Length; i++) centre += outline[i];
        centre /= outline.Length;
        for (int i = 0; i < outline.Length && restCount > 0; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            float side = Cross(b - a, centre - a) >= 0 ? 1f : -1f;
            // What lies outside this edge is a piece; what lies inside goes on to the next edge.
            int n = ClipSide(rest[..restCount], a, b, -side, points.Slice(pieces * PiecePoints, PiecePoints));
            if (n >= 3) counts[pieces++] = n;
            restCount = ClipSide(rest[..restCount], a, b, side, next);
            next[..restCount].CopyTo(rest);
        }
        return pieces;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>The part of the convex <paramref name="poly"/> on the side <paramref name="side"/> (±1) of the line a–b.</summary>
    private static int ClipSide(ReadOnlySpan<Vector2> poly, Vector2 a, Vector2 b, float side, Span<Vector2> into)
    {
        int m = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            float dp = side * Cross(b - a, p - a), dq = side * Cross(b - a, q - a);
            if (dp >= 0 && m < into.Length) into[m++] = p;
            if ((dp >= 0) != (dq >= 0) && m < into.Length) into[m++] = Vector2.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    /// <summary>
    /// The colour a lit surface of colour <paramref name="color"/> (0..1, opaque) facing along
    /// <paramref name="normal"/> gets, worked out as the 3D pass's shader does.
    /// </summary>
    public static Vector3 Lit(Vector3 color, Vector3 normal, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient)
    {
        float d = MathF.Max(Vector3.Dot(Vector3.Normalize(normal), -lightDirection), 0f);
        return color * (ambient + lightColor * d);
    }
}
