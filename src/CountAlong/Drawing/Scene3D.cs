using System.Numerics;
using CountAlong.Engine;
using EColor = CountAlong.Engine.Color;

namespace CountAlong.Drawing;

/// <summary>
/// What the 3D pass draws, worked out without GL: whether there is anything, the local box each shape
/// fills, the view and light the pass depends on. Scenes are authored left-handed (+z forward) and
/// raylib draws right-handed: <see cref="Flip"/> mirrors in z.
/// </summary>
internal static class Scene3D
{
    /// <summary>Whether the scene has anything 3D to draw.</summary>
    public static bool HasContent()
    {
        var list = MeshRenderer.shown;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The local box each primitive fills (its unit size), for working out what it covers on screen.</summary>
    public static (Vector3 min, Vector3 max) Extents(PrimitiveMesh shape) => shape switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => (new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveMesh.Plane => (new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };

    /// <summary>What the pass depends on besides its objects.</summary>
    public static View3D ViewOf(Camera camera)
    {
        var light = Light.main;
        var lit = light != null && light.isActiveAndEnabled;
        return new View3D(camera.transform.position, camera.transform.rotation, camera.orthographic, camera.orthographicSize,
            camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane,
            lit ? light!.transform.forward : Vector3.Zero, lit ? new EColor(light!.color.r * light.intensity, light.color.g * light.intensity, light.color.b * light.intensity) : EColor.clear, RenderSettings.ambientLight);
    }

    /// <summary>A picture's local rectangle in the x-y plane, as the 3D pass places it.</summary>
    public static (Vector3 lo, Vector3 hi) SpriteBox(Sprite sprite)
    {
        var size = sprite.worldSize;
        var lo = new Vector3(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y, 0);
        return (lo, lo + new Vector3(size, 0));
    }

    /// <summary>What the 3D pass's shader multiplies a surface's colour by where it faces along <paramref name="normal"/> (the engine's space).</summary>
    public static Vector3 LightOn(Vector3 normal)
    {
        LightNow(out var dir, out var color, out var ambient);
        return FlatFloor.Lit(Vector3.One, Flip(normal), dir, color, ambient);
    }

    /// <summary>The light of the scene as the shaders take it: direction (raylib's space), colour, ambient.</summary>
    internal static void LightNow(out Vector3 lightDir, out Vector3 lightColor, out Vector3 ambient)
    {
        var light = Light.main;
        Vector3 dir;
        EColor col;
        if (light != null && light.isActiveAndEnabled)
        {
            dir = light.transform.forward;
            col = light.color;
            col = new EColor(col.r * light.intensity, col.g * light.intensity, col.b * light.intensity);
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
            col = new EColor(0.7f, 0.7f, 0.7f);
        }
        var amb = RenderSettings.ambientLight;
        lightDir = Vector3.Normalize(Flip(dir));
        lightColor = new Vector3(col.r, col.g, col.b);
        ambient = new Vector3(amb.r, amb.g, amb.b);
    }

    /// <summary>A point or direction of the engine's (left-handed) space in raylib's, and back.</summary>
    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
}
