using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Triangles of a built-in round mesh at one level of detail: positions, normals and texture
/// coordinates a vertex, and indices into them (shared corners, so a renderer shades each once).
/// Triangles wind counter-clockwise seen from outside in a right-handed space, as GL draws them.
/// </summary>
public sealed class PrimitiveGeometry
{
    public readonly float[] positions, normals, texcoords;
    public readonly ushort[] indices;
    private int _vertices, _indices;

    private PrimitiveGeometry(int vertices, int indexCount)
    {
        positions = new float[vertices * 3];
        normals = new float[vertices * 3];
        texcoords = new float[vertices * 2];
        indices = new ushort[indexCount];
    }

    public int vertexCount => _vertices;
    public int triangleCount => _indices / 3;

    /// <summary>Slice counts of the levels of detail, coarsest first; the last is the full detail.</summary>
    public static readonly int[] DetailSlices = { 8, 12, 16, 24 };

    /// <summary>How far, in pixels, an outline drawn with fewer slices may fall inside the true one.</summary>
    public const float OutlineTolerance = 0.5f;

    /// <summary>
    /// The level (index into <see cref="DetailSlices"/>) for a round shape <paramref name="radiusPixels"/>
    /// across on screen: the coarsest whose polygon stays within the tolerance of the circle, so that
    /// a far or small part costs few triangles and a near one looks as smooth as ever.
    /// </summary>
    public static int DetailFor(float radiusPixels)
    {
        if (!float.IsFinite(radiusPixels)) return DetailSlices.Length - 1;
        for (int i = 0; i < DetailSlices.Length - 1; i++)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / DetailSlices[i])) <= OutlineTolerance) return i;
        return DetailSlices.Length - 1;
    }

    /// <summary>
    /// Bands from pole to pole of a ball of <paramref name="slices"/> slices: half as many, so that a
    /// band spans the angle of a slice and the outline through the poles keeps to the same tolerance
    /// as round the equator (more would only add triangles), and even, so that a ring runs round the
    /// equator and the ball is as wide as it should be.
    /// </summary>
    public static int SphereRings(int slices) => Math.Max(4, slices / 4 * 2);

    /// <summary>Bands of each half ball of a capsule of <paramref name="slices"/> slices.</summary>
    public static int CapRings(int slices) => Math.Max(2, slices / 4);

    /// <summary>A sphere of diameter 1 on the origin, with <paramref name="rings"/> bands from pole to pole.</summary>
    public static PrimitiveGeometry Sphere(int slices, int rings)
    {
        var g = new PrimitiveGeometry((rings + 1) * (slices + 1), (2 * rings - 2) * slices * 3);
        g.AddBands(slices, rings, 0f, MathF.PI, 0f, 0f, 1f);
        return g;
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y, closed at both ends.</summary>
    public static PrimitiveGeometry Cylinder(int slices)
    {
        var g = new PrimitiveGeometry(2 * (slices + 1) + 2 * (slices + 2), slices * 6 + 2 * slices * 3);
        g.AddSide(slices, -1f, 1f);
        g.AddCap(slices, 1f, up: true);
        g.AddCap(slices, -1f, up: false);
        return g;
    }

    /// <summary>
    /// A capsule of diameter 1 and height 2 along y: a side of height 1 and a half ball at each end.
    /// The halves of the end balls that lie inside the side are left out: they never show.
    /// </summary>
    public static PrimitiveGeometry Capsule(int slices, int capRings)
    {
        int cap = (capRings + 1) * (slices + 1);
        var g = new PrimitiveGeometry(2 * cap + 2 * (slices + 1), 2 * (2 * capRings - 1) * slices * 3 + slices * 6);
        g.AddBands(slices, capRings, 0f, MathF.PI / 2, 0.5f, 0f, 0.25f);
        g.AddSide(slices, -0.5f, 0.5f, 0.25f, 0.75f);
        g.AddBands(slices, capRings, MathF.PI / 2, MathF.PI, -0.5f, 0.75f, 1f);
        return g;
    }

    private int Vertex(Vector3 p, Vector3 n, float u, float v)
    {
        int i = _vertices++;
        positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
        normals[i * 3] = n.X; normals[i * 3 + 1] = n.Y; normals[i * 3 + 2] = n.Z;
        texcoords[i * 2] = u; texcoords[i * 2 + 1] = v;
        return i;
    }

    private void Triangle(int a, int b, int c)
    {
        indices[_indices++] = (ushort)a;
        indices[_indices++] = (ushort)b;
        indices[_indices++] = (ushort)c;
    }

    private static Vector3 Around(int j, int slices) =>
        new(MathF.Cos(2f * MathF.PI * j / slices), 0f, MathF.Sin(2f * MathF.PI * j / slices));

    /// <summary>Bands of a ball of radius 0.5 centred at <paramref name="centreY"/>, from polar angle <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void AddBands(int slices, int rings, float from, float to, float centreY, float v0, float v1)
    {
        int first = _vertices;
        for (int i = 0; i <= rings; i++)
        {
            float phi = from + (to - from) * i / rings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            for (int j = 0; j <= slices; j++)
            {
                var a = Around(j, slices);
                var n = new Vector3(a.X * s, c, a.Z * s);
                Vertex(n * 0.5f + new Vector3(0, centreY, 0), n, (float)j / slices, v0 + (v1 - v0) * i / rings);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * (slices + 1) + j, b = a + 1, c = a + slices + 1, d = c + 1;
                // A band touching a pole has one triangle a quad: the other would have no area.
                if (i > 0 || from > 0f) Triangle(a, b, c);
                if (i < rings - 1 || to < MathF.PI) Triangle(b, d, c);
            }
    }

    private void AddSide(int slices, float bottom, float top, float v0 = 0f, float v1 = 1f)
    {
        int first = _vertices;
        for (int j = 0; j <= slices; j++)
        {
            var a = Around(j, slices);
            Vertex(a * 0.5f + new Vector3(0, top, 0), a, (float)j / slices, v0);
            Vertex(a * 0.5f + new Vector3(0, bottom, 0), a, (float)j / slices, v1);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = first + 2 * j, c = a + 1, b = a + 2, d = a + 3;
            Triangle(a, b, c);
            Triangle(b, d, c);
        }
    }

    private void AddCap(int slices, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = Vertex(new Vector3(0, y, 0), n, 0.5f, 0.5f);
        int first = _vertices;
        for (int j = 0; j <= slices; j++)
        {
            var a = Around(j, slices);
            Vertex(a * 0.5f + new Vector3(0, y, 0), n, 0.5f + a.X * 0.5f, 0.5f + a.Z * 0.5f);
        }
        for (int j = 0; j < slices; j++)
        {
            if (up) Triangle(centre, first + j + 1, first + j);
            else Triangle(centre, first + j, first + j + 1);
        }
    }
}
