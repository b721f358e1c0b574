using System.Numerics;

namespace CountAlong.Engine;

/// <summary>A box in world space: centre, half extents along its own axes, and those axes.</summary>
internal struct OrientedBox
{
    public Vector3 center;
    public Vector3 half;
    public Vector3 ax, ay, az;

    public static OrientedBox From(Vector3 center, Vector3 half, Quaternion rotation) => new()
    {
        center = center,
        half = half,
        ax = Vector3.Transform(Vector3.UnitX, rotation),
        ay = Vector3.Transform(Vector3.UnitY, rotation),
        az = Vector3.Transform(Vector3.UnitZ, rotation),
    };

    /// <summary>Half size of the world-aligned box around it.</summary>
    public readonly Vector3 Extent => Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;

    public readonly float MinHalf => MathF.Min(half.X, MathF.Min(half.Y, half.Z));

    /// <summary>Separating-axis test; boxes closer than <paramref name="margin"/> count as overlapping.</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, float margin)
    {
        var t = b.center - a.center;
        // Rotation of b in a's frame, with a small epsilon so that parallel edges do not give a false axis.
        const float eps = 1e-6f;
        float r00 = Vector3.Dot(a.ax, b.ax), r01 = Vector3.Dot(a.ax, b.ay), r02 = Vector3.Dot(a.ax, b.az);
        float r10 = Vector3.Dot(a.ay, b.ax), r11 = Vector3.Dot(a.ay, b.ay), r12 = Vector3.Dot(a.ay, b.az);
        float r20 = Vector3.Dot(a.az, b.ax), r21 = Vector3.Dot(a.az, b.ay), r22 = Vector3.Dot(a.az, b.az);
        float a00 = MathF.Abs(r00) + eps, a01 = MathF.Abs(r01) + eps, a02 = MathF.Abs(r02) + eps;
        float a10 = MathF.Abs(r10) + eps, a11 = MathF.Abs(r11) + eps, a12 = MathF.Abs(r12) + eps;
        float a20 = MathF.Abs(r20) + eps, a21 = MathF.Abs(r21) + eps, a22 = MathF.Abs(r22) + eps;
        float tx = Vector3.Dot(t, a.ax), ty = Vector3.Dot(t, a.ay), tz = Vector3.Dot(t, a.az);
        var ha = a.half;
        var hb = b.half;

        if (MathF.Abs(tx) > ha.X + hb.X * a00 + hb.Y * a01 + hb.Z * a02 + margin) return false;
        if (MathF.Abs(ty) > ha.Y + hb.X * a10 + hb.Y * a11 + hb.Z * a12 + margin) return false;
        if (MathF.Abs(tz) > ha.Z + hb.X * a20 + hb.Y * a21 + hb.Z * a22 + margin) return false;

        if (MathF.Abs(tx * r00 + ty * r10 + tz * r20) > ha.X * a00 + ha.Y * a10 + ha.Z * a20 + hb.X + margin) return false;
        if (MathF.Abs(tx * r01 + ty * r11 + tz * r21) > ha.X * a01 + ha.Y * a11 + ha.Z * a21 + hb.Y + margin) return false;
        if (MathF.Abs(tx * r02 + ty * r12 + tz * r22) > ha.X * a02 + ha.Y * a12 + ha.Z * a22 + hb.Z + margin) return false;

        if (MathF.Abs(tz * r10 - ty * r20) > ha.Y * a20 + ha.Z * a10 + hb.Y * a02 + hb.Z * a01 + margin) return false;
        if (MathF.Abs(tz * r11 - ty * r21) > ha.Y * a21 + ha.Z * a11 + hb.X * a02 + hb.Z * a00 + margin) return false;
        if (MathF.Abs(tz * r12 - ty * r22) > ha.Y * a22 + ha.Z * a12 + hb.X * a01 + hb.Y * a00 + margin) return false;
        if (MathF.Abs(tx * r20 - tz * r00) > ha.X * a20 + ha.Z * a00 + hb.Y * a12 + hb.Z * a11 + margin) return false;
        if (MathF.Abs(tx * r21 - tz * r01) > ha.X * a21 + ha.Z * a01 + hb.X * a12 + hb.Z * a10 + margin) return false;
        if (MathF.Abs(tx * r22 - tz * r02) > ha.X * a22 + ha.Z * a02 + hb.X * a11 + hb.Y * a10 + margin) return false;
        if (MathF.Abs(ty * r00 - tx * r10) > ha.X * a10 + ha.Y * a00 + hb.Y * a22 + hb.Z * a21 + margin) return false;
        if (MathF.Abs(ty * r01 - tx * r11) > ha.X * a11 + ha.Y * a01 + hb.X * a22 + hb.Z * a20 + margin) return false;
        if (MathF.Abs(ty * r02 - tx * r12) > ha.X * a12 + ha.Y * a02 + hb.X * a21 + hb.Y * a20 + margin) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="moving"/>, travelling from <paramref name="from"/> to its current place
    /// during one step, touched <paramref name="fixedBox"/> anywhere on the way. The path is sampled
    /// finely enough that no sample gap is wider than the thinner box, so thin volumes are not skipped.
    /// </summary>
    public static bool SweptOverlap(in OrientedBox from, in OrientedBox moving, in OrientedBox fixedBox)
    {
        if (Overlap(moving, fixedBox, 0f)) return true;
        var travel = moving.center - from.center;
        float dist = travel.Length();
        if (dist < 1e-6f) return false;
        // Cheap reject: the world-aligned boxes around the whole path and the volume.
        var e = Vector3.Max(from.Extent, moving.Extent);
        var lo = Vector3.Min(from.center, moving.center) - e;
        var hi = Vector3.Max(from.center, moving.center) + e;
        var fe = fixedBox.Extent;
        if (fixedBox.center.X + fe.X < lo.X || fixedBox.center.X - fe.X > hi.X
            || fixedBox.center.Y + fe.Y < lo.Y || fixedBox.center.Y - fe.Y > hi.Y
            || fixedBox.center.Z + fe.Z < lo.Z || fixedBox.center.Z - fe.Z > hi.Z) return false;
        float gap = MathF.Max(1e-4f, MathF.Min(moving.MinHalf, fixedBox.MinHalf));
        int n = Math.Clamp((int)MathF.Ceiling(dist / gap), 1, 256);
        var sample = moving;
        for (int i = 0; i < n; i++)
        {
            sample.center = Vector3.Lerp(from.center, moving.center, i / (float)n);
            if (Overlap(sample, fixedBox, 0f)) return true;
        }
        return false;
    }

    /// <summary>Distance along a ray to where it enters the box (0 when it starts inside), or false.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var d = origin - center;
        float tMin = 0f, tMax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? ax : i == 1 ? ay : az;
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float o = Vector3.Dot(d, axis);
            float v = Vector3.Dot(dir, axis);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / v, t2 = (h - o) / v;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        normal = hitAxis < 0 ? -dir : (hitAxis == 0 ? ax : hitAxis == 1 ? ay : az) * hitSign;
        return true;
    }
}
