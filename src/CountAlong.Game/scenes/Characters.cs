/*
 * Builds child figures out of coloured primitive meshes, together with the four animation clips
 * that move them. Register stores factories under asset paths; when a template is built, its
 * factory runs BuildFigure, which creates the pivots, hangs the parts on them and then loads the
 * shared controller by path. Figure and clips are tied together only by names and numbers: clips
 * address pivots by paths such as "Body/ArmL" and set absolute poses, so a pivot renamed or moved
 * in BuildFigure needs the same change in BuildController. Child must stay declared above Friends,
 * because static fields initialise in textual order and the first friend is copied from it.
 */
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The jumping children of the 3D games and their animation set "Little Pack 1/Controller/JumbOnly":
/// the templates build the figures, the animator controller poses them. In its own units a figure
/// stands on the origin, about 3 tall, facing +z; the games scale it by 5. The landed child is under
/// the controller's path; the Greater/Smaller friends, one per level, under "Little Pack 1/Friends/".
/// </summary>
public static class Characters
{
    /// <summary>
    /// Names two assets at once, the animator controller and the landed child's template; the type
    /// asked for tells them apart. BuildFigure loads the controller from this path for friends as
    /// well.
    /// </summary>
    public const string JumbOnly = "Little Pack 1/Controller/JumbOnly";
    /// <summary>
    /// Ends in a slash because Register and FriendPath simply append the look's name, giving for
    /// example "Little Pack 1/Friends/Sami". Two looks with the same name would therefore claim the
    /// same path.
    /// </summary>
    public const string FriendsFolder = "Little Pack 1/Friends/";

    /// <summary>
    /// Each of these four strings serves both as the clip's name and as its state's name in the
    /// controller; the roll also names Idle as the state that follows it.
    /// </summary>
    public const string Idle = "idle_lookaround";
    public const string Jump = "jump_basic";
    public const string Run = "run_basic";
    public const string Roll = "roll_rolling";

    /// <summary>
    /// A new value needs its own case in AddHat; without one the figure is built bareheaded and no
    /// error is raised.
    /// </summary>
    public enum Hat { None, Cap, Beanie, Crown, PartyHat, Bow, SunHat }
    /// <summary>
    /// A new value needs its own case in AddHair; without one only the basic hair shape appears.
    /// Short is what a Look gets when it names no style.
    /// </summary>
    public enum Hair { Short, Pigtails, Bun, Curly }

    /// <summary>How one child looks: the colours of its parts, its hair, what it wears on its head, how tall it is.</summary>
    public sealed record Look(
        string name, Color skin, Color hair, Color shirt, Color stripe, Color trousers, Color shoes,
        Hat hat = Hat.None, Color? hatColor = null, Hair hairStyle = Hair.Short, float size = 1f);

    /// <summary>The landed child, the one every 3D game may use.</summary>
    public static readonly Look Child = new("JumbOnly", Color.Hex("#FFD3AE"), Color.Hex("#7A4A2A"), Color.Hex("#FFB627"),
        Color.Hex("#FF6B6B"), Color.Hex("#3D7DFF"), Color.Hex("#E63946"));

    /// <summary>
    /// The friends of the Greater/Smaller levels, one per level: a new face, new clothes and something
    /// new on the head at each level, a little taller or smaller. Their jump is the same for all.
    /// </summary>
    public static readonly Look[] Friends =
    {
        Child with { name = "Sami", hat = Hat.Cap, hatColor = Color.Hex("#E63946") },
        new("Lina", Color.Hex("#C68B59"), Color.Hex("#2B1B12"), Color.Hex("#FF70A6"), Color.Hex("#FFFFFF"), Color.Hex("#7B2CBF"), Color.Hex("#FFD60A"),
            Hat.Bow, Color.Hex("#FF006E"), Hair.Pigtails, 0.92f),
        new("Omar", Color.Hex("#F1C27D"), Color.Hex("#E9B949"), Color.Hex("#2EC4B6"), Color.Hex("#FFE66D"), Color.Hex("#274C77"), Color.Hex("#FF9F1C"),
            Hat.Beanie, Color.Hex("#3A86FF"), Hair.Short, 0.96f),
        new("Maya", Color.Hex("#8D5524"), Color.Hex("#1B1B1B"), Color.Hex("#9B5DE5"), Color.Hex("#F15BB5"), Color.Hex("#00BBF9"), Color.Hex("#FEE440"),
            Hat.Crown, Color.Hex("#FFD000"), Hair.Bun, 0.9f),
        new("Zaid", Color.Hex("#E0AC69"), Color.Hex("#4A2C17"), Color.Hex("#EF233C"), Color.Hex("#FFFFFF"), Color.Hex("#2B2D42"), Color.Hex("#06D6A0"),
            Hat.PartyHat, Color.Hex("#06D6A0"), Hair.Curly, 1.04f),
        new("Nour", Color.Hex("#FFDBAC"), Color.Hex("#C1440E"), Color.Hex("#80ED99"), Color.Hex("#38A3A5"), Color.Hex("#F7B801"), Color.Hex("#5E60CE"),
            Hat.Bow, Color.Hex("#FFBE0B"), Hair.Pigtails, 0.86f),
        new("Adam", Color.Hex("#A0673D"), Color.Hex("#2F1B0C"), Color.Hex("#FF8800"), Color.Hex("#3F37C9"), Color.Hex("#6A994E"), Color.Hex("#BC4749"),
            Hat.SunHat, Color.Hex("#F2CC8F"), Hair.Short, 1.1f),
    };

    /// <summary>
    /// These four face colours are the same on every figure, so they are kept out of Look.
    /// </summary>
    private static readonly Color EyeWhite = Color.Hex("#FFFFFF");
    private static readonly Color Pupil = Color.Hex("#2B2D42");
    private static readonly Color Mouth = Color.Hex("#C9184A");
    private static readonly Color Cheek = Color.Hex("#FF8FA3");

    /// <summary>The template path of the friend of Greater/Smaller level <paramref name="level"/> (0–6).</summary>
    public static string FriendPath(int level) => FriendsFolder + Friends[level].name;

    /// <summary>Registers the animation set, the landed child and the friends; registering again changes nothing.</summary>
    public static void Register()
    {
        // Only the factory method is handed over here. The controller has to be registered under
        // this path by the time a figure is built, since BuildFigure loads it to fill the
        // animator.
        Assets.Register(JumbOnly, BuildController);
        Assets.RegisterTemplate(JumbOnly, new Template("JumbOnly", root => BuildFigure(root, Child)));
        // The loop variable is new on each pass, so each stored lambda keeps its own look even
        // though it runs long after the loop has ended.
        foreach (var look in Friends)
            Assets.RegisterTemplate(FriendsFolder + look.name, new Template(look.name, root => BuildFriend(root, look)));
    }

    /// <summary>
    /// A friend stands in a "Model" that carries its size and its animator, so that the character's
    /// root keeps the scale and collider every jumper has and the feet stay on the ground.
    /// </summary>
    private static void BuildFriend(GameObject root, Look look)
    {
        // The extra level separates two scales: a game can set the root's scale while this object
        // keeps the friend's own, and the two multiply. A friend of size 1.1 under a root scaled
        // by 5 appears 5.5 times its own units.
        var model = new GameObject("Model", root.transform);
        // Scaling works about the origin, where the soles are, so a taller friend grows upwards.
        // With size 1.1 the face centre rises from 2.48 to 2.73, while the shoe centre moves only
        // from 0.12 to 0.13.
        model.transform.localScale = new Vector3(look.size, look.size, look.size);
        // Passing the model as root puts the animator on it, so the clip paths starting at "Body"
        // fit friends and the landed child alike, with no "Model" in front.
        BuildFigure(model, look);
    }

    /// <summary>
    /// Parts hang from pivots so the animator can turn them: "Body" (the middle, for rolling), and
    /// below it "Head", "ArmL", "ArmR", "LegL", "LegR" at the joints. The animator sits on <paramref name="root"/>.
    /// </summary>
    private static void BuildFigure(GameObject root, Look look)
    {
        // The height 1.5 is repeated as the rest position in BuildController. The clips write
        // Body's position outright, so changing it here alone would make the figure sink or float
        // once a clip plays.
        var body = Pivot("Body", root.transform, new Vector3(0, 1.5f, 0));
        var b = body.transform;
        const PrimitiveMesh S = PrimitiveMesh.Sphere, C = PrimitiveMesh.Capsule;

        Primitive.Create(C, "Torso", b, look.shirt, new Vector3(0, 0.05f, 0), new Vector3(0.74f, 0.42f, 0.56f));
        // Slightly wider and deeper than the torso (0.76 against 0.74, 0.58 against 0.56), so the
        // band shows outside the shirt instead of being buried in it.
        Primitive.Create(C, "Stripe", b, look.stripe, new Vector3(0, 0.05f, 0), new Vector3(0.76f, 0.08f, 0.58f));
        Primitive.Create(S, "Pants", b, look.trousers, new Vector3(0, -0.3f, 0), new Vector3(0.7f, 0.42f, 0.54f));

        // The pivot is the neck, at height 1.5 + 0.48 = 1.98, and the face centre lies 0.5 above
        // it. A nod therefore swings the whole head from the neck rather than spinning it in
        // place.
        var head = Pivot("Head", b, new Vector3(0, 0.48f, 0)).transform;
        Primitive.Create(S, "Face", head, look.skin, new Vector3(0, 0.5f, 0), new Vector3(0.96f, 0.92f, 0.9f));
        AddHair(head, look);
        Primitive.Create(S, "EarL", head, look.skin, new Vector3(-0.47f, 0.48f, 0), new Vector3(0.16f, 0.22f, 0.12f));
        Primitive.Create(S, "EarR", head, look.skin, new Vector3(0.47f, 0.48f, 0), new Vector3(0.16f, 0.22f, 0.12f));
        // Mirrors the face by multiplying x by the side: -1 makes the parts named L, +1 those
        // named R.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            Primitive.Create(S, "Eye" + s, head, EyeWhite, new Vector3(side * 0.17f, 0.55f, 0.38f), new Vector3(0.22f, 0.26f, 0.14f));
            // A little further forward than the white (z 0.45 against 0.38), otherwise the white
            // would cover it. The shine goes further forward again, to 0.48.
            Primitive.Create(S, "Pupil" + s, head, Pupil, new Vector3(side * 0.16f, 0.54f, 0.45f), new Vector3(0.12f, 0.15f, 0.06f));
            // The 0.03 is added after the mirroring, so both highlights shift the same way, to x =
            // -0.13 and 0.19, as if lit from one direction.
            Primitive.Create(S, "Shine" + s, head, EyeWhite, new Vector3(side * 0.16f + 0.03f, 0.58f, 0.48f), new Vector3(0.04f, 0.04f, 0.02f));
            Primitive.Create(S, "Cheek" + s, head, Cheek, new Vector3(side * 0.3f, 0.38f, 0.33f), new Vector3(0.16f, 0.1f, 0.06f));
        }
        Primitive.Create(S, "Nose", head, look.skin, new Vector3(0, 0.44f, 0.43f), new Vector3(0.1f, 0.09f, 0.06f));
        Primitive.Create(S, "Smile", head, Mouth, new Vector3(0, 0.3f, 0.395f), new Vector3(0.2f, 0.07f, 0.04f));
        AddHat(head, look);

        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // The name built here, "ArmL" or "ArmR", is the one in the clip paths. The arm's parts
            // have negative y, so they hang below the shoulder and swing round it.
            var arm = Pivot("Arm" + s, b, new Vector3(side * 0.4f, 0.3f, 0)).transform;
            // Gives -12 degrees for the left arm and +12 for the right, holding them slightly away
            // from the body. BuildController repeats these values as armL and armR for the start
            // of idle and jump.
            arm.localEulerAngles = new Vector3(0, 0, side * 12f);
            Primitive.Create(C, "Sleeve", arm, look.shirt, new Vector3(0, -0.14f, 0), new Vector3(0.22f, 0.14f, 0.22f));
            Primitive.Create(C, "Forearm", arm, look.skin, new Vector3(0, -0.38f, 0), new Vector3(0.16f, 0.18f, 0.16f));
            Primitive.Create(S, "Hand", arm, look.skin, new Vector3(0, -0.6f, 0), new Vector3(0.2f, 0.2f, 0.2f));

            // The hip is at height 1.5 - 0.4 = 1.1. The shoe centre, 0.98 below it, ends up at
            // 0.12, which leaves the sole about on the ground; changing the leg's length means
            // adjusting these numbers together.
            var leg = Pivot("Leg" + s, b, new Vector3(side * 0.17f, -0.4f, 0)).transform;
            Primitive.Create(C, "Thigh", leg, look.trousers, new Vector3(0, -0.4f, 0), new Vector3(0.24f, 0.34f, 0.24f));
            Primitive.Create(S, "Shoe", leg, look.shoes, new Vector3(0, -0.98f, 0.07f), new Vector3(0.28f, 0.2f, 0.4f));
        }

        // Goes on the object that directly holds "Body", because the clip paths start from there.
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Assets.Load<AnimatorController>(JumbOnly);
    }

    /// <summary>
    /// Makes the number in names such as "Curl0" independent of the device's culture.
    /// </summary>
    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static void AddHair(Transform head, Look look)
    {
        const PrimitiveMesh S = PrimitiveMesh.Sphere;
        var hair = look.hair;
        // Every style starts from this shape. It sits higher than the face and slightly behind it
        // (z -0.07), which leaves the features uncovered; the switch then adds what sets the style
        // apart.
        Primitive.Create(S, "Hair", head, hair, new Vector3(0, 0.66f, -0.07f), new Vector3(1.0f, 0.7f, 0.9f));
        switch (look.hairStyle)
        {
            case Hair.Short:
                Primitive.Create(S, "Fringe", head, hair, new Vector3(0.12f, 0.86f, 0.22f), new Vector3(0.5f, 0.26f, 0.4f), new Vector3(0, 0, -15));
                break;
            case Hair.Pigtails:
                Primitive.Create(S, "Fringe", head, hair, new Vector3(0, 0.84f, 0.24f), new Vector3(0.7f, 0.24f, 0.36f));
                // The tails mirror each other in both x and the last vector, so an adjustment to
                // one needs the opposite sign in the other.
                Primitive.Create(S, "TailL", head, hair, new Vector3(-0.56f, 0.52f, -0.1f), new Vector3(0.26f, 0.42f, 0.26f), new Vector3(0, 0, -25));
                Primitive.Create(S, "TailR", head, hair, new Vector3(0.56f, 0.52f, -0.1f), new Vector3(0.26f, 0.42f, 0.26f), new Vector3(0, 0, 25));
                break;
            case Hair.Bun:
                Primitive.Create(S, "Fringe", head, hair, new Vector3(-0.1f, 0.86f, 0.22f), new Vector3(0.55f, 0.24f, 0.38f), new Vector3(0, 0, 12));
                Primitive.Create(S, "Bun", head, hair, new Vector3(0, 0.78f, -0.42f), new Vector3(0.36f, 0.36f, 0.3f));
                break;
            case Hair.Curly:
                for (int i = 0; i < 5; i++)
                {
                    // Spreads five curls over an arc from -0.64 to 0.64 radians. The middle one (a
                    // = 0) sits highest and foremost at (0, 0.86, 0.22); the outer ones fall at x
                    // of about ±0.25, y 0.78 and z 0.21, following the forehead.
                    float a = (i - 2) * 0.32f;
                    Primitive.Create(S, "Curl" + N(i), head, hair,
                        new Vector3(MathF.Sin(a) * 0.42f, 0.86f - MathF.Abs(a) * 0.12f, 0.16f + MathF.Cos(a) * 0.06f), new Vector3(0.26f, 0.24f, 0.26f));
                }
                break;
        }
    }

    /// <summary>Hats sit on the head pivot, so they nod and roll with it.</summary>
    private static void AddHat(Transform head, Look look)
    {
        const PrimitiveMesh S = PrimitiveMesh.Sphere, Cy = PrimitiveMesh.Cylinder;
        // A hat without a colour of its own takes the shirt's colour.
        var c = look.hatColor ?? look.shirt;
        var white = Color.Hex("#FFFFFF");
        // Hat.None has no case, so nothing is added for it.
        switch (look.hat)
        {
            case Hat.Cap:
                // Just wider than the hair beneath (1.02 against 1.0), so the hair does not poke
                // through at the sides. The beanie below does the same with 1.04.
                Primitive.Create(S, "Cap", head, c, new Vector3(0, 0.84f, -0.02f), new Vector3(1.02f, 0.5f, 0.94f));
                Primitive.Create(Cy, "Peak", head, c, new Vector3(0, 0.84f, 0.42f), new Vector3(0.62f, 0.025f, 0.5f));
                Primitive.Create(S, "Button", head, white, new Vector3(0, 1.09f, -0.02f), new Vector3(0.1f, 0.06f, 0.1f));
                break;
            case Hat.Beanie:
                Primitive.Create(S, "Beanie", head, c, new Vector3(0, 0.86f, -0.04f), new Vector3(1.04f, 0.62f, 0.96f));
                Primitive.Create(Cy, "Band", head, white, new Vector3(0, 0.74f, -0.02f), new Vector3(1.02f, 0.06f, 0.94f));
                Primitive.Create(S, "Pompom", head, white, new Vector3(0, 1.2f, -0.04f), new Vector3(0.26f, 0.26f, 0.26f));
                break;
            case Hat.Crown:
                Primitive.Create(Cy, "Crown", head, c, new Vector3(0, 1.02f, 0), new Vector3(0.66f, 0.11f, 0.6f));
                for (int i = 0; i < 5; i++)
                {
                    // Angles run from -1 to 1 radian, which keeps all five points on the front of
                    // the crown: the middle one at z 0.27, the outer ones at x of about ±0.25 and
                    // z 0.15.
                    float a = (i - 2) * 0.5f;
                    Primitive.Create(S, "Point" + N(i), head, c, new Vector3(MathF.Sin(a) * 0.3f, 1.2f, MathF.Cos(a) * 0.27f), new Vector3(0.12f, 0.2f, 0.12f));
                }
                Primitive.Create(S, "Jewel", head, Color.Hex("#E63946"), new Vector3(0, 1.03f, 0.31f), new Vector3(0.1f, 0.1f, 0.05f));
                break;
            case Hat.PartyHat:
                for (int i = 0; i < 4; i++)
                {
                    // Stacked discs imitate a cone: widths 0.5, 0.38, 0.26 and 0.14 at heights
                    // 1.0, 1.12, 1.24 and 1.36, in alternating colours, with the pompom above at
                    // 1.5. The width shrinks by 0.12 a step, so a sixth disc would come out
                    // negative.
                    float w = 0.5f - i * 0.12f;
                    Primitive.Create(Cy, "Cone" + N(i), head, i % 2 == 0 ? c : Color.Hex("#FFD60A"), new Vector3(0, 1.0f + i * 0.12f, -0.02f), new Vector3(w, 0.06f, w));
                }
                Primitive.Create(S, "Pompom", head, Color.Hex("#FF006E"), new Vector3(0, 1.5f, -0.02f), new Vector3(0.16f, 0.16f, 0.16f));
                break;
            case Hat.Bow:
                Primitive.Create(S, "BowL", head, c, new Vector3(-0.2f, 1.0f, 0.05f), new Vector3(0.3f, 0.2f, 0.12f), new Vector3(0, 0, 20));
                Primitive.Create(S, "BowR", head, c, new Vector3(0.2f, 1.0f, 0.05f), new Vector3(0.3f, 0.2f, 0.12f), new Vector3(0, 0, -20));
                // Lies slightly in front of the two loops (z 0.07 against 0.05), so it covers the
                // place where they meet.
                Primitive.Create(S, "Knot", head, c, new Vector3(0, 1.0f, 0.07f), new Vector3(0.12f, 0.12f, 0.12f));
                break;
            case Hat.SunHat:
                Primitive.Create(Cy, "Brim", head, c, new Vector3(0, 0.86f, 0), new Vector3(1.5f, 0.02f, 1.4f));
                Primitive.Create(Cy, "Top", head, c, new Vector3(0, 1.0f, -0.03f), new Vector3(0.8f, 0.14f, 0.76f));
                // A touch wider than the top (0.82 against 0.8), so it shows as a band around it.
                Primitive.Create(Cy, "Ribbon", head, Color.Hex("#3F37C9"), new Vector3(0, 0.92f, -0.03f), new Vector3(0.82f, 0.04f, 0.78f));
                break;
        }
    }

    private static GameObject Pivot(string name, Transform parent, Vector3 at)
    {
        // The parent is given first, so the position set next is measured from the parent's joint.
        // The pivot keeps its default scale, which lets the parts below it be sized in the
        // figure's own units.
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Each clip keys Body's position and the rotation of all six pivots, even where nothing moves,
    /// so no pose depends on what the previous clip left behind. A new clip should do the same. The
    /// looping clips end on the values they began with, so the repeat shows no jerk.
    /// </summary>
    private static AnimatorController BuildController()
    {
        // Equals the place BuildFigure gives the Body pivot. Position keys are offsets from it:
        // the jump's crouch, 0.2 lower, puts Body at 1.3.
        var rest = new Vector3(0, 1.5f, 0);
        // The resting arm angles from BuildFigure, -12 left and +12 right.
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

        // Two forward somersaults curled up into a ball, then it stands: the celebration's fall from its
        // lift takes longer than the roll, so the friend comes down on its feet, never folded over.
        var roll = new AnimationClip(Roll, 1.4f)
            .Rotation("Body", (0, Vector3.Zero), (1.3f, new Vector3(720, 0, 0)), (1.4f, new Vector3(720, 0, 0)))
            .Position("Body", (0, rest), (1.4f, rest))
            .Rotation("Body/LegL", (0, new Vector3(-110, 0, 0)), (1.2f, new Vector3(-110, 0, 0)), (1.4f, Vector3.Zero))
            .Rotation("Body/LegR", (0, new Vector3(-110, 0, 0)), (1.2f, new Vector3(-110, 0, 0)), (1.4f, Vector3.Zero))
            .Rotation("Body/ArmL", (0, new Vector3(-70, 0, -30)), (1.2f, new Vector3(-70, 0, -30)), (1.4f, new Vector3(-150, 0, -35)))
            .Rotation("Body/ArmR", (0, new Vector3(-70, 0, 30)), (1.2f, new Vector3(-70, 0, 30)), (1.4f, new Vector3(-150, 0, 35)))
            .Rotation("Body/Head", (0, new Vector3(25, 0, 0)), (1.2f, new Vector3(25, 0, 0)), (1.4f, Vector3.Zero))
            .Then(Idle);

        // Idle is the default state and the one the roll passes on to. The roll ends turned by 720
        // degrees, the same orientation as 0, so idle takes over from an upright body. The jump
        // names no successor here.
        return new AnimatorController("JumbOnly")
            .State(Idle, idle, isDefault: true)
            .State(Jump, jump)
            .State(Run, run)
            .State(Roll, roll);
    }
}
