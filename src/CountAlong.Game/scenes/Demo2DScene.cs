using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Arithmetic;

namespace CountAlong.Game.Scenes;

/// <summary>
/// A check of the 2D physics path: the arithmetic games' tractor template, driven by its own
/// <see cref="MoveToSide"/>, pulls both carts along the road and backs them up again, over and over.
/// </summary>
public static class Demo2DScene
{
    public const string Name = "Demo2D";

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        TractorTemplates.Register();
        ArithmeticStage.BuildView("Images/bg/addition");
        var tractor = Assets.Load<Template>(TractorTemplates.TractorPath)!.Instantiate();
        tractor.transform.position += new Vector3(4, 0, 0);
        tractor.AddComponent<DemoShuttle>();

        var canvas = Canvas.Create();
        SceneKit.AddText(canvas.transform, "Title", "Tractor and carts on wheel joints", new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(1000, 64), 40, Color.Hex("#2B2D42"));
    }
}

/// <summary>Turns the tractor round at the ends of the view by writing its mover's direction and speed.</summary>
public sealed class DemoShuttle : Component
{
    public float speed = 4f;
    public float leftTurn = -2f, rightTurn = 12f;
    public int turns { get; private set; }
    private MoveToSide? _mover;

    public override void Awake() => _mover = GetComponent<MoveToSide>();

    public override void Update()
    {
        if (_mover == null) return;
        float x = transform.position.X;
        if (_mover.righSide && x > rightTurn || !_mover.righSide && x < leftTurn)
        {
            _mover.righSide = !_mover.righSide;
            turns++;
        }
        _mover.speed = speed;
    }
}
