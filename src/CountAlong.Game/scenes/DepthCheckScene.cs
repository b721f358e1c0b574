using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// A check of how pictures stand in a perspective scene: a red box, a green picture in front of its
/// left edge, a blue picture hidden behind it and another blue one to its right, with a world canvas
/// board above. CI looks at the pixels of a screenshot of it.
/// </summary>
public static class DepthCheckScene
{
    public const string Name = "DepthCheck";

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.backgroundColor = Color.Hex("#FFFFFF");

        var box = new GameObject("Box");
        box.transform.localScale = new Vector3(4, 4, 1);
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.primitive = PrimitiveMesh.Box;
        mesh.material = new Material("Red", Color.Hex("#FF0000"));
        RenderSettings.ambientLight = Color.white;

        Picture("Front", new Vector3(-2, 0, -3), Color.Hex("#00FF00"));
        Picture("Hidden", new Vector3(0, 0, 3), Color.Hex("#0000FF"));
        Picture("Beside", new Vector3(3.5f, 0, 3), Color.Hex("#0000FF"));

        var canvas = Canvas.CreateWorld("BoardCanvas", null, new Vector2(300, 100), 0.01f);
        canvas.transform.position = new Vector3(0, 3, -1);
        SceneKit.AddImage(canvas.transform, "Board", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Color.Hex("#FFD000"));
    }

    /// <summary>A white disc tinted <paramref name="color"/>, two units across.</summary>
    private static void Picture(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>("Images/ui/cell");
        sr.color = color;
        if (sr.sprite != null) go.transform.localScale = Vector3.One * (2f / sr.sprite.worldSize.X);
    }
}
