using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The jumping child of the 3D games and its animation set, both under "Little Pack 1/Controller/JumbOnly":
/// the template builds the figure, the animator controller poses it. In its own units the figure
/// stands on the origin, about 3 tall, facing +z; the games scale it by 5.
/// </summary>
public static class Characters
{
    public const string JumbOnly = "Little Pack 1/Controller/JumbOnly";

    public const string Idle = "idle_lookaround";
    public const string Jump = "jump_basic";
    public const string Run = "run_basic";
    public const string Roll = "roll_rolling";

    private static readonly Color Skin = Color.Hex("#FFD3AE");
    private static readonly Color Hair = Color.Hex("#7A4A2A");
    private static readonly Color Shirt = Color.Hex("#FFB627");
    private static readonly Color Stripe = Color.Hex("#FF6B6B");
    private static readonly Color Trousers = Color.Hex("#3D7DFF");
    private static readonly Color Shoes = Color.Hex("#E63946");
    private static readonly Color Cheek = Color.Hex("#FF8FA3");
    private static readonly Color EyeWhite = Color.Hex("#FFFFFF");
    private static readonly Color Pupil = Color.Hex("#2B2D42");
    private static readonly Color Mouth = Color.Hex("#C9184A");

    public static void Register()
    {
        Assets.Register(JumbOnly, BuildController());
        Assets.RegisterTemplate(JumbOnly, new Template("JumbOnly", BuildFigure));
    }

    /// <summary>
    /// Parts hang from pivots so the animator can turn them: "Body" (the middle, for rolling), and
    /// below it "Head", "ArmL", "ArmR", "LegL", "LegR" at the joints.
    /// </summary>
    private static void BuildFigure(GameObject root)
    {
        var body = Pivot("Body", root.transform, new Vector3(0, 1.5f, 0));
        var b = body.transform;
        const PrimitiveMesh S = PrimitiveMesh.Sphere, C = PrimitiveMesh.Capsule;

        Primitive.Create(C, "Torso", b, Shirt, new Vector3(0, 0.05f, 0), new Vector3(0.74f, 0.42f, 0.56f));
        Primitive.Create(C, "Stripe", b, Stripe, new Vector3(0, 0.05f, 0), new Vector3(0.76f, 0.08f, 0.58f));
        Primitive.Create(S, "Pants", b, Trousers, new Vector3(0, -0.3f, 0), new Vector3(0.7f, 0.42f, 0.54f));

        var head = Pivot("Head", b, new Vector3(0, 0.48f, 0)).transform;
        Primitive.Create(S, "Face", head, Skin, new Vector3(0, 0.5f, 0), new Vector3(0.96f, 0.92f, 0.9f));
        Primitive.Create(S, "Hair", head, Hair, new Vector3(0, 0.66f, -0.07f), new Vector3(1.0f, 0.7f, 0.9f));
        Primitive.Create(S, "Fringe", head, Hair, new Vector3(0.12f, 0.86f, 0.22f), new Vector3(0.5f, 0.26f, 0.4f), new Vector3(0, 0, -15));
        Primitive.Create(S, "EarL", head, Skin, new Vector3(-0.47f, 0.48f, 0), new Vector3(0.16f, 0.22f, 0.12f));
        Primitive.Create(S, "EarR", head, Skin, new Vector3(0.47f, 0.48f, 0), new Vector3(0.16f, 0.22f, 0.12f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            Primitive.Create(S, "Eye" + s, head, EyeWhite, new Vector3(side * 0.17f, 0.55f, 0.38f), new Vector3(0.22f, 0.26f, 0.14f));
            Primitive.Create(S, "Pupil" + s, head, Pupil, new Vector3(side * 0.16f, 0.54f, 0.45f), new Vector3(0.12f, 0.15f, 0.06f));
            Primitive.Create(S, "Shine" + s, head, EyeWhite, new Vector3(side * 0.16f + 0.03f, 0.58f, 0.48f), new Vector3(0.04f, 0.04f, 0.02f));
            Primitive.Create(S, "Cheek" + s, head, Cheek, new Vector3(side * 0.3f, 0.38f, 0.33f), new Vector3(0.16f, 0.1f, 0.06f));
        }
        Primitive.Create(S, "Nose", head, Skin, new Vector3(0, 0.44f, 0.43f), new Vector3(0.1f, 0.09f, 0.06f));
        Primitive.Create(S, "Smile", head, Mouth, new Vector3(0, 0.3f, 0.395f), new Vector3(0.2f, 0.07f, 0.04f));

        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var arm = Pivot("Arm" + s, b, new Vector3(side * 0.4f, 0.3f, 0)).transform;
            arm.localEulerAngles = new Vector3(0, 0, side * 12f);
            Primitive.Create(C, "Sleeve", arm, Shirt, new Vector3(0, -0.14f, 0), new Vector3(0.22f, 0.14f, 0.22f));
            Primitive.Create(C, "Forearm", arm, Skin, new Vector3(0, -0.38f, 0), new Vector3(0.16f, 0.18f, 0.16f));
            Primitive.Create(S, "Hand", arm, Skin, new Vector3(0, -0.6f, 0), new Vector3(0.2f, 0.2f, 0.2f));

            var leg = Pivot("Leg" + s, b, new Vector3(side * 0.17f, -0.4f, 0)).transform;
            Primitive.Create(C, "Thigh", leg, Trousers, new Vector3(0, -0.4f, 0), new Vector3(0.24f, 0.34f, 0.24f));
            Primitive.Create(S, "Shoe", leg, Shoes, new Vector3(0, -0.98f, 0.07f), new Vector3(0.28f, 0.2f, 0.4f));
        }

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Assets.Load<AnimatorController>(JumbOnly);
    }

    private static GameObject Pivot(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go;
    }

    private static AnimatorController BuildController()
    {
        var rest = new Vector3(0, 1.5f, 0);
        var armL = new Vector3(0, 0, -12);
        var armR = new Vector3(0, 0, 12);

        // Looks round slowly, swaying a little, as a child waiting for its turn.
        var idle = new AnimationClip(Idle, 4f, loop: true)
            .Rotation("Body/Head", (0, Vector3.Zero), (0.8f, new Vector3(0, 35, 4)), (1.6f, Vector3.Zero), (2.6f, new Vector3(-8, -35, -4)), (4f, Vector3.Zero))
            .Position("Body", (0, rest), (1f, rest + new Vector3(0, 0.03f, 0)), (2f, rest), (3f, rest + new Vector3(0, 0.03f, 0)), (4f, rest))
            .Rotation("Body/ArmL", (0, armL), (2f, armL + new Vector3(8, 0, -4)), (4f, armL))
            .Rotation("Body/ArmR", (0, armR), (2f, armR + new Vector3(-8, 0, 4)), (4f, armR))
            .Rotation("Body/LegL", (0, Vector3.Zero), (4f, Vector3.Zero))
            .Rotation("Body/LegR", (0, Vector3.Zero), (4f, Vector3.Zero))
            .Rotation("Body", (0, Vector3.Zero), (4f, Vector3.Zero));

        // Crouch, spring with the arms thrown up, tuck in the air, reach down to land.
        var jump = new AnimationClip(Jump, 1.2f)
            .Position("Body", (0, rest), (0.12f, rest - new Vector3(0, 0.2f, 0)), (0.3f, rest), (1.2f, rest))
            .Rotation("Body", (0, Vector3.Zero), (0.12f, new Vector3(12, 0, 0)), (0.3f, new Vector3(-6, 0, 0)), (1f, Vector3.Zero), (1.2f, Vector3.Zero))
            .Rotation("Body/ArmL", (0, armL), (0.12f, new Vector3(30, 0, -15)), (0.35f, new Vector3(-165, 0, -20)), (0.8f, new Vector3(-150, 0, -35)), (1.2f, new Vector3(-40, 0, -30)))
            .Rotation("Body/ArmR", (0, armR), (0.12f, new Vector3(30, 0, 15)), (0.35f, new Vector3(-165, 0, 20)), (0.8f, new Vector3(-150, 0, 35)), (1.2f, new Vector3(-40, 0, 30)))
            .Rotation("Body/LegL", (0, Vector3.Zero), (0.12f, new Vector3(-25, 0, 0)), (0.3f, new Vector3(15, 0, 0)), (0.7f, new Vector3(-55, 0, 0)), (1.2f, new Vector3(-10, 0, 0)))
            .Rotation("Body/LegR", (0, Vector3.Zero), (0.12f, new Vector3(-25, 0, 0)), (0.3f, new Vector3(25, 0, 0)), (0.7f, new Vector3(-35, 0, 0)), (1.2f, new Vector3(-10, 0, 0)))
            .Rotation("Body/Head", (0, Vector3.Zero), (0.3f, new Vector3(-12, 0, 0)), (1.2f, new Vector3(6, 0, 0)));

        // Legs and arms swing against each other; the body bobs twice per stride.
        var run = new AnimationClip(Run, 0.5f, loop: true)
            .Rotation("Body/LegL", (0, new Vector3(-40, 0, 0)), (0.25f, new Vector3(40, 0, 0)), (0.5f, new Vector3(-40, 0, 0)))
            .Rotation("Body/LegR", (0, new Vector3(40, 0, 0)), (0.25f, new Vector3(-40, 0, 0)), (0.5f, new Vector3(40, 0, 0)))
            .Rotation("Body/ArmL", (0, new Vector3(45, 0, -12)), (0.25f, new Vector3(-45, 0, -12)), (0.5f, new Vector3(45, 0, -12)))
            .Rotation("Body/ArmR", (0, new Vector3(-45, 0, 12)), (0.25f, new Vector3(45, 0, 12)), (0.5f, new Vector3(-45, 0, 12)))
            .Position("Body", (0, rest), (0.125f, rest + new Vector3(0, 0.1f, 0)), (0.25f, rest), (0.375f, rest + new Vector3(0, 0.1f, 0)), (0.5f, rest))
            .Rotation("Body", (0, new Vector3(8, 0, 0)), (0.5f, new Vector3(8, 0, 0)))
            .Rotation("Body/Head", (0, new Vector3(-6, 0, 0)), (0.5f, new Vector3(-6, 0, 0)));

        // A forward somersault, curled up into a ball.
        var roll = new AnimationClip(Roll, 0.7f, loop: true)
            .Rotation("Body", (0, Vector3.Zero), (0.35f, new Vector3(180, 0, 0)), (0.7f, new Vector3(360, 0, 0)))
            .Position("Body", (0, rest), (0.7f, rest))
            .Rotation("Body/LegL", (0, new Vector3(-110, 0, 0)), (0.7f, new Vector3(-110, 0, 0)))
            .Rotation("Body/LegR", (0, new Vector3(-110, 0, 0)), (0.7f, new Vector3(-110, 0, 0)))
            .Rotation("Body/ArmL", (0, new Vector3(-70, 0, -30)), (0.7f, new Vector3(-70, 0, -30)))
            .Rotation("Body/ArmR", (0, new Vector3(-70, 0, 30)), (0.7f, new Vector3(-70, 0, 30)))
            .Rotation("Body/Head", (0, new Vector3(25, 0, 0)), (0.7f, new Vector3(25, 0, 0)));

        return new AnimatorController("JumbOnly")
            .State(Idle, idle, isDefault: true)
            .State(Jump, jump)
            .State(Run, run)
            .State(Roll, roll);
    }
}
