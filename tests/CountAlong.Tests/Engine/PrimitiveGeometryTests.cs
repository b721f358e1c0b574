/*
 * Checks the generated sphere, cylinder and capsule meshes at every detail level, and the rules
 * that choose a level and its ring counts. The mesh test walks the flat vertex and index arrays to
 * verify size, unit normals and outward winding. The other two tests check the numbers alone:
 * detail never falls as the radius grows, and the bands are at least as fine as the slices.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Engine;

public class PrimitiveGeometryTests
{
    public static TheoryData<string, int> Shapes()
    {
        var data = new TheoryData<string, int>();
        foreach (var s in PrimitiveGeometry.DetailSlices)
            foreach (var shape in new[] { "sphere", "cylinder", "capsule" }) data.Add(shape, s);
        return data;
    }

    /// <summary>
    /// Ring counts are derived from the slice count, so each shape is tested with matching detail
    /// in both directions. Any name other than the first two gives a capsule.
    /// </summary>
    private static PrimitiveGeometry Make(string shape, int slices) => shape switch
    {
        "sphere" => PrimitiveGeometry.Sphere(slices, PrimitiveGeometry.SphereRings(slices)),
        "cylinder" => PrimitiveGeometry.Cylinder(slices),
        _ => PrimitiveGeometry.Capsule(slices, PrimitiveGeometry.CapRings(slices)),
    };

    /// <summary>
    /// Vertices are stored as x, y, z in a row, so vertex 2 is read from positions 6, 7 and 8.
    /// </summary>
    private static Vector3 At(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryLevelFillsTheUnitSizeAndFacesOutward(string shape, int slices)
    {
        var g = Make(shape, slices);
        Assert.Equal(g.indices.Length, g.triangleCount * 3);
        Assert.All(g.indices, i => Assert.InRange(i, 0, g.vertexCount - 1));

        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < g.vertexCount; i++)
        {
            var p = At(g.positions, i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.Equal(1f, At(g.normals, i).Length(), 3);
        }
        // The sphere is 1 high, the other two are 2 high, and all are 1 wide.
        float height = shape == "sphere" ? 1f : 2f;
        // Reaching the full half width of 0.5 needs vertices practically on the x and z axes at
        // every level, even the coarsest.
        Assert.Equal(new Vector3(-0.5f, -height / 2, -0.5f), min, new Vector3Comparer());
        Assert.Equal(new Vector3(0.5f, height / 2, 0.5f), max, new Vector3Comparer());

        // Counter-clockwise seen from outside: each triangle's winding normal agrees with its corners' normals.
        for (int t = 0; t < g.triangleCount; t++)
        {
            int a = g.indices[t * 3], b = g.indices[t * 3 + 1], c = g.indices[t * 3 + 2];
            var face = Vector3.Cross(At(g.positions, b) - At(g.positions, a), At(g.positions, c) - At(g.positions, a));
            // A triangle with no area has no direction, so it is reported here before the winding
            // test would wrongly call it inward.
            Assert.True(face.Length() > 1e-7f, $"triangle {t} has no area");
            Assert.True(Vector3.Dot(face, At(g.normals, a) + At(g.normals, b) + At(g.normals, c)) > 0, $"triangle {t} faces inward");
        }
    }

    [Fact]
    public void SmallShapesGetFewSlicesAndLargeOnesTheFullDetail()
    {
        Assert.Equal(0, PrimitiveGeometry.DetailFor(2f));
        Assert.Equal(PrimitiveGeometry.DetailSlices.Length - 1, PrimitiveGeometry.DetailFor(300f));
        // Off screen or behind the camera the size is unknown: full detail.
        Assert.Equal(PrimitiveGeometry.DetailSlices.Length - 1, PrimitiveGeometry.DetailFor(float.PositiveInfinity));
        int last = 0;
        // Goes through radii from 0 to 199.5 in half steps, so a drop at any switch between levels
        // is noticed.
        for (float r = 0; r < 200; r += 0.5f)
        {
            int level = PrimitiveGeometry.DetailFor(r);
            Assert.True(level >= last, $"detail drops at radius {r}");
            last = level;
            // Below the full detail, the outline keeps within the tolerance of the circle.
            int n = PrimitiveGeometry.DetailSlices[level];
            if (level < PrimitiveGeometry.DetailSlices.Length - 1)
                Assert.True(r * (1 - MathF.Cos(MathF.PI / n)) <= PrimitiveGeometry.OutlineTolerance);
        }
    }

    [Fact]
    public void BandsAlongTheMeridianAreNoCoarserThanTheSlices()
    {
        foreach (var s in PrimitiveGeometry.DetailSlices)
        {
            // With 16 slices this angle is 22.5 degrees, so a sphere needs at least 8 bands from
            // pole to pole and a cap at least 4.
            float slice = 2 * MathF.PI / s;
            int rings = PrimitiveGeometry.SphereRings(s);
            Assert.True(MathF.PI / rings <= slice + 1e-6f, $"sphere of {s} slices: {rings} bands");
            // An even number of bands puts a ring of vertices on the equator, where the sphere is
            // widest.
            Assert.Equal(0, rings % 2);
            Assert.True(MathF.PI / 2 / PrimitiveGeometry.CapRings(s) <= slice + 1e-6f, $"capsule of {s} slices");
        }
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Equality here is by distance, so vectors with different components can be equal and must
        /// share a hash; a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
