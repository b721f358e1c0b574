using System.Numerics;
using CountAlong;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

/// <summary>When a box seen through an orthographic camera may be drawn as its near face alone.</summary>
public class FlatCardTests
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    public static TheoryData<string, Matrix4x4, bool> Placements() => new()
    {
        { "a flat card facing the camera", Matrix4x4.CreateScale(2.9f, 1.45f, 0.02f) * Matrix4x4.CreateTranslation(1, 2, 0), true },
        { "turned in the picture's plane", Matrix4x4.CreateScale(2.9f, 1.45f, 0.02f) * Matrix4x4.CreateRotationZ(2.5f), true },
        { "tilted: a side shows", Matrix4x4.CreateScale(2.9f, 1.45f, 0.02f) * Matrix4x4.CreateRotationY(0.2f), false },
        { "turned around: the other face is near", Matrix4x4.CreateRotationY(MathF.PI), false },
        { "mirrored: the culling keeps the far face", Matrix4x4.CreateScale(-1f, 1f, 1f), false },
        { "no depth", Matrix4x4.CreateScale(1f, 1f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void OnlyABoxWhoseSidesAreEdgeOnIsAFlatCard(string placement, Matrix4x4 m, bool flat)
    {
        Assert.True(FrameBuilder.FacesCamera(m, Forward, out var normal) == flat, placement);
        // The near face looks back at the camera, whatever turn it has in the picture's plane.
        if (flat) Assert.True(Vector3.Distance(-Forward, normal) < 1e-5f, placement);
    }
}
