using System.Numerics;
using Xunit;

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
}
