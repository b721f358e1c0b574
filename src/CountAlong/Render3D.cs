using CountAlong.Engine;

namespace CountAlong;

/// <summary>Draws the 3D meshes of the scene seen by a camera (inside the host's 3D pass).</summary>
internal static class Render3D
{
    /// <summary>Whether the scene has anything 3D to draw.</summary>
    public static bool HasContent(Runtime rt) => false;

    public static void Draw(Runtime rt, Camera camera) { }
}
