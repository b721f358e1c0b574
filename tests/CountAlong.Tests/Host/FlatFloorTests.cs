using System.Numerics;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class FlatFloorTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    [Theory]
    // lowest corner of a unit box raised by y       above the floor at 0?
    [InlineData(0.5f, true)]     // standing on it
    [InlineData(0.4995f, true)]  // within the tolerance
    [InlineData(0.45f, false)]   // sunk into it
    public void ABoxCountsAsAboveOnlyWhenNoCornerReachesUnder(float y, bool above)
    {
        var world = Matrix4x4.CreateTranslation(0, y, 0);
        Assert.Equal(above, FlatFloor.BoxAbove(world, new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero, Up));
    }

    [Fact]
    public void ATurnedBoxIsJudgedByItsCorners()
    {
        // A unit box turned 45° about z reaches 0.707 below its centre.
        var world = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.6f, 0);
        Assert.True(!FlatFloor.BoxAbove(world, new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero, Up));
        world = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.75f, 0);
        Assert.True(FlatFloor.BoxAbove(world, new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero, Up));
    }

    private static int Outline(Vector3 eye, Vector3 target, float near, float far, Span<Vector2> outline, float half = 50f)
    {
        Span<Vector3> corners = stackalloc Vector3[] { new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half) };
        var vp = Matrix4x4.CreateLookAt(eye, target, Up) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, near, far);
        return FlatFloor.Outline(corners, vp, 1280, 720, outline);
    }

    [Fact]
    public void AFloorSeenFromAboveFillsTheLowerPictureUpToItsFarEdge()
    {
        Span<Vector2> outline = stackalloc Vector2[8];
        // Standing on the floor's middle and looking level: the near edge is cut at the near plane, below the picture.
        int n = Outline(new Vector3(0, 2, 0), new Vector3(0, 2, -10), 0.5f, 1000f, outline);
        Assert.InRange(n, 3, 8);
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            top = MathF.Min(top, outline[i].Y);
            bottom = MathF.Max(bottom, outline[i].Y);
        }
        // The far edge, 50 ahead and 2 down, lies below the horizon (the picture's middle row); the cut near edge far below the picture.
        Assert.Equal(360f + 360f * (2f / 50f) / MathF.Tan(MathF.PI / 6), top, 0.01f);
        Assert.True(bottom > 720f);
    }

    [Fact]
    public void NothingIsLeftWhenTheFloorLiesBeyondTheFarPlaneOrBehindTheCamera()
    {
        Span<Vector2> outline = stackalloc Vector2[8];
        Assert.Equal(0, Outline(new Vector3(0, 2, 500), new Vector3(0, 2, 600), 0.5f, 100f, outline));
        Assert.Equal(0, Outline(new Vector3(0, 2, 60), new Vector3(0, 2, 100), 0.5f, 1000f, outline));
    }

    [Fact]
    public void AFarPlaneCutsTheFloorShorter()
    {
        Span<Vector2> outline = stackalloc Vector2[8];
        int n = Outline(new Vector3(0, 2, 45), new Vector3(0, 2, 0), 0.5f, 40f, outline);
        Assert.InRange(n, 3, 8);
        float top = float.MaxValue;
        for (int i = 0; i < n; i++) top = MathF.Min(top, outline[i].Y);
        // Cut 40 units ahead instead of 95: its far edge comes well down from the horizon.
        var vp = Matrix4x4.CreateLookAt(new Vector3(0, 2, 45), Vector3.Zero with { Y = 2 }, Up) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.5f, 40f);
        var at = Vector4.Transform(new Vector4(0, 0, 5, 1), vp);
        Assert.Equal(360f * (1 - at.Y / at.W), top, 1f);
    }

    [Fact]
    public void ALitFloorHasTheShadersColour()
    {
        var lit = FlatFloor.Lit(new Vector3(0.5f, 1f, 0.2f), Up, Vector3.Normalize(new Vector3(0, -1, -1)), new Vector3(0.8f), new Vector3(0.2f));
        float d = MathF.Sqrt(0.5f);
        Assert.Equal(0.5f * (0.2f + 0.8f * d), lit.X, 5);
        Assert.Equal(1f * (0.2f + 0.8f * d), lit.Y, 5);
        // Lit from below: only the ambient light.
        Assert.Equal(0.2f * 0.2f, FlatFloor.Lit(new Vector3(0.2f), Up, Up, new Vector3(0.8f), new Vector3(0.2f)).Z, 5);
    }

    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return MathF.Abs(a) / 2;
    }

    public static TheoryData<string, Vector2[], float> AroundCases() => new()
    {
        // name, outline, area of the outline inside the 100×60 rectangle
        { "square in the middle", new Vector2[] { new(20, 20), new(60, 20), new(60, 40), new(20, 40) }, 800f },
        { "same, the other winding", new Vector2[] { new(20, 40), new(60, 40), new(60, 20), new(20, 20) }, 800f },
        { "ground below a horizon, corners off screen", new Vector2[] { new(-500, 30), new(600, 10), new(900, 900), new(-800, 900) }, 4000f },
        { "covering everything", new Vector2[] { new(-10, -10), new(200, -10), new(200, 100), new(-10, 100) }, 6000f },
        { "nothing", new Vector2[0], 0f },
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public void TheSkyPiecesCoverTheRestOfThePictureOnce(string name, Vector2[] outline, float inside)
    {
        Span<Vector2> points = stackalloc Vector2[8 * FlatFloor.PiecePoints];
        Span<int> counts = stackalloc int[8];
        int pieces = FlatFloor.Around(outline, 100, 60, points, counts);
        float sum = 0;
        for (int k = 0; k < pieces; k++)
        {
            var piece = points.Slice(k * FlatFloor.PiecePoints, counts[k]);
            foreach (var p in piece) Assert.True(p.X >= -1e-3f && p.X <= 100.001f && p.Y >= -1e-3f && p.Y <= 60.001f, name);
            sum += Area(piece);
        }
        // Disjoint and covering: their areas add up to what the outline leaves of the rectangle.
        Assert.Equal(6000f - inside, sum, 1f);
    }
}
