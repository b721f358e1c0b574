using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Arithmetic;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The arithmetic games' two templates. The tractor faces +x and pulls "cart1" right behind it and
/// "cart2" behind that; the boards ride on the carts, the right board on cart1, the left one on cart2,
/// and the ten shape slots sit on the right board. In the template the tractor stands at x 0 on the road.
/// </summary>
public static class TractorTemplates
{
    public const string TractorPath = "Prefabs/Arithmetic/Tractor";
    public const string BoardsPath = "Prefabs/Arithmetic/Boards";

    /// <summary>Half the view height of the arithmetic scenes; the road's top is the bottom fifth of the view.</summary>
    public const float ViewHalfHeight = 10f;
    public const float RoadTop = -6f;

    private const float TractorScale = 1.925f;
    private const float CartScale = 1.6f;
    /// <summary>Tractor root height: its wheels (bottoms 2.93 below the picture's centre) just touch the road.</summary>
    public const float TractorY = RoadTop + 2.93f;
    public const float CartY = RoadTop + 1.04f * CartScale + 0.005f;
    /// <summary>Cart centres behind the tractor; the left board sits 9 behind cart2's holder, which is 7.5 behind the tractor.</summary>
    public const float Cart1X = -7.75f;
    public const float Cart2HolderX = -7.5f;
    public const float Cart2X = Cart2HolderX - 9f;
    /// <summary>Narrow enough that cart1's board, pushed up to the waiting cart2, stays clear of its board.</summary>
    public static readonly Vector2 BoardSize = new(6.8f, 4.9f);
    public static readonly float BoardY = CartY + 0.72f * CartScale + BoardSize.Y * 0.5f - 0.25f;

    /// <summary>Low on purpose: the motors only nudge a train at rest, they must not brake a rolling one.</summary>
    public const float WheelMotorTorque = 0.4f;

    /// <summary>Where the shape slots sit in the template, in board units (ten on one board).</summary>
    public static readonly Vector2[] SlotLayout = Enumerable.Range(0, 10).Select(i => SpotOf(10, i)).ToArray();

    private const float Column = 1.65f, Row = 1.45f;

    /// <summary>
    /// Where the <paramref name="index"/>-th of <paramref name="count"/> shapes on one board sits, in board
    /// units from the board's centre: the dots of a die for one to nine, so that the count reads at a
    /// glance and always stands in the middle of its board; ten in two rows of five.
    /// </summary>
    public static Vector2 SpotOf(int count, int index)
    {
        if (count >= 10)
        {
            int i = Math.Clamp(index, 0, 9);
            return new Vector2((i % 5 - 2) * 1.25f, i < 5 ? 0.95f : -0.95f);
        }
        var spots = DiceSpots[Math.Clamp(count, 1, 9) - 1];
        return spots[Math.Clamp(index, 0, spots.Length - 1)];
    }

    private static readonly Vector2[][] DiceSpots = BuildDice();

    private static Vector2[][] BuildDice()
    {
        var c = Vector2.Zero;
        Vector2 tl = new(-Column, Row), tr = new(Column, Row), bl = new(-Column, -Row), br = new(Column, -Row);
        Vector2 ml = new(-Column, 0), mr = new(Column, 0), tc = new(0, Row), bc = new(0, -Row);
        return new[]
        {
            new[] { c },
            new[] { tl, br },
            new[] { tl, c, br },
            new[] { tl, tr, bl, br },
            new[] { tl, tr, c, bl, br },
            new[] { tl, tr, ml, mr, bl, br },
            new[] { tl, tr, ml, c, mr, bl, br },
            new[] { tl, tc, tr, ml, mr, bl, bc, br },
            new[] { tl, tc, tr, ml, c, mr, bl, bc, br },
        };
    }

    /// <summary>Ties a shape's string to <paramref name="spot"/> of the board its joint holds it to; it travels there.</summary>
    public static void HoldAt(DistanceJoint2D joint, Vector2 spot) => OnBoard(joint, spot);

    public const float ShapeSize = 1.4f;
    private const float StringLength = 0.02f;

    public static void Register()
    {
        Assets.RegisterTemplate(TractorPath, new Template("Tractor", BuildTractor));
        Assets.RegisterTemplate(BoardsPath, new Template("Boards", BuildBoards));
    }

    // ----- the tractor -----

    private static void BuildTractor(GameObject root)
    {
        var t = root.transform;
        t.position = new Vector3(0, TractorY, 0);
        var body = root.AddComponent<Rigidbody2D>();
        body.mass = 4f;
        body.freezeRotation = true;
        root.AddComponent<MoveToSide>();
        root.AddComponent<RoadRail>();
        Picture(t, "TractorPicture", "Images/tractor/tractor", Vector2.Zero, TractorScale, 4);
        Wheel(t, "BigWheel", body, new Vector2(-1.06f, -0.68f) * TractorScale, 0.84f * TractorScale, "Images/tractor/tyre", 1.2f);
        Wheel(t, "SmallWheel", body, new Vector2(1.36f, -1.0f) * TractorScale, 0.52f * TractorScale, "Images/tractor/tyre", 0.8f);

        var dust = new GameObject("Particle System", t);
        dust.transform.localPosition = new Vector3(-3.4f, -2.4f, 0);
        var ps = dust.AddComponent<ParticleEffect>();
        ps.sprite = Assets.Load<Sprite>("Images/fx/dust");
        ps.startSize = 0.6f;
        ps.startSpeed = 1.2f;
        ps.startLifetime = 1.2f;
        ps.rateOverTime = 6;
        ps.maxParticles = 40;
        ps.spreadDegrees = 35;
        ps.gravity = new Vector3(0, 0.4f, 0);
        ps.startColor = new Color(0.86f, 0.72f, 0.52f, 0.45f);
        ps.endColor = new Color(0.86f, 0.72f, 0.52f, 0f);
        ps.endSizeFactor = 1.4f;

        var cart1 = Cart(t, "cart1", Cart1X, 0);
        var cart2 = Cart(t, "cart2", Cart2HolderX, Cart2X - Cart2HolderX);
        // Bridges the gap to cart1, so the coupled train reads as one and the waiting cart shows where it hitches.
        Picture(cart2.transform, "Drawbar", "Images/tractor/drawbar", new Vector2(1.95f * CartScale + 1.28f, -0.31f * CartScale), 1f, 1);
        // cart1 is pinned at its front hitch; cart2 hangs on a rod from the tractor's hitch, so it can be
        // let go and picked up again wherever it stands.
        Hitch(cart1, body, 0f);
        Hitch(cart2, body, -1f);
        var rope = Picture(cart2.transform, "TowRope", "Images/tractor/drawbar", Vector2.Zero, 1f, 1);
        rope.SetActive(false);
        var tow = cart2.AddComponent<TowRope>();
        tow.rope = rope;
        tow.hitch = new Vector2(1.95f * CartScale, -0.31f * CartScale);
        tow.frontBack = new Vector2(-1.95f * CartScale, -0.31f * CartScale);
    }

    /// <summary>A cart holder at <paramref name="holderX"/> with its "wooden-cart" body <paramref name="cartOffset"/> from it.</summary>
    private static GameObject Cart(Transform tractor, string name, float holderX, float cartOffset)
    {
        var holder = new GameObject(name, tractor);
        holder.transform.localPosition = new Vector3(holderX, CartY - TractorY, 0);
        var cart = new GameObject("wooden-cart", holder.transform);
        cart.transform.localPosition = new Vector3(cartOffset, 0, 0);
        var rb = cart.AddComponent<Rigidbody2D>();
        rb.mass = 1.5f;
        rb.freezeRotation = true;
        Picture(cart.transform, "CartPicture", "Images/tractor/cart", Vector2.Zero, CartScale, 2);
        var wheelY = -0.64f * CartScale;
        Wheel(holder.transform, name + "-wooden-wheel-front", rb, new Vector2(0.92f * CartScale, wheelY), 0.4f * CartScale, "Images/tractor/wheel", 0.3f);
        Wheel(holder.transform, name + "-wooden-wheel-back", rb, new Vector2(-0.92f * CartScale, wheelY), 0.4f * CartScale, "Images/tractor/wheel", 0.3f);
        return cart;
    }

    /// <summary>
    /// Couples a cart's front hitch to the tractor's rear hitch: a pin when they meet (length 0), else a rod
    /// measured when the joint is made. <paramref name="length"/> below 0 leaves the length to that measure.
    /// </summary>
    private static void Hitch(GameObject cart, Rigidbody2D tractor, float length)
    {
        var j = cart.AddComponent<DistanceJoint2D>();
        j.anchor = new Vector2(1.95f * CartScale, -0.31f * CartScale);
        j.connectedAnchor = new Vector2(-2.36f * TractorScale, -0.63f * TractorScale);
        if (length >= 0)
        {
            // Pinned where the cart's hitch is when the joint is made.
            j.distance = length;
        }
        j.connectedBody = tractor;
    }

    /// <summary>A wheel body hung from <paramref name="frame"/> at <paramref name="at"/> (frame units) on a stiff, well damped spring.</summary>
    private static void Wheel(Transform parent, string name, Rigidbody2D frame, Vector2 at, float radius, string sprite, float mass)
    {
        var go = new GameObject(name, parent);
        go.transform.position = frame.transform.position + new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.friction = 1f;
        var w = go.AddComponent<WheelJoint2D>();
        w.connectedBody = frame;
        w.suspension = new JointSuspension2D { angle = 90, frequency = 8, dampingRatio = 1f };
        w.motor = new JointMotor2D { motorSpeed = 0, maxMotorTorque = WheelMotorTorque };
        var pic = new GameObject(name + "Picture", go.transform);
        var sr = pic.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>(sprite);
        sr.sortingOrder = 5;
        if (sr.sprite != null)
        {
            float s = 2f * radius / sr.sprite.worldSize.X;
            pic.transform.localScale = new Vector3(s, s, 1);
        }
    }

    private static GameObject Picture(Transform parent, string name, string sprite, Vector2 at, float scale, int order)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>(sprite);
        sr.sortingOrder = order;
        return go;
    }

    // ----- the boards -----

    private static void BuildBoards(GameObject root)
    {
        var t = root.transform;
        t.position = Vector3.Zero;
        var right = Board(t, "right-board-full-sprite", Cart1X);
        Board(t, "left-board-full-sprite", Cart2X);

        var container = new GameObject("ShapesContainer", t);
        container.transform.position = right.transform.position;
        var rightBody = right.GetComponent<Rigidbody2D>()!;
        for (int i = 0; i < SlotLayout.Length; i++)
        {
            var slot = new GameObject("Shape" + i, container.transform);
            slot.transform.localPosition = new Vector3(SlotLayout[i], 0);
            slot.transform.localScale = new Vector3(ShapeSize / 2.56f, ShapeSize / 2.56f, 1);
            slot.AddComponent<SpriteRenderer>().sortingOrder = 8;
            var rb = slot.AddComponent<Rigidbody2D>();
            // Light, so that shapes changing boards do not tug the carts along.
            rb.mass = 0.01f;
            rb.freezeRotation = true;
            slot.AddComponent<DistanceJoint2D>().connectedBody = rightBody;
            OnBoard(slot.GetComponent<DistanceJoint2D>()!, SlotLayout[i]);
            slot.SetActive(false);
        }

        AnswerBoards.Build(root);
    }

    private static GameObject Board(Transform parent, string name, float x)
    {
        var board = new GameObject(name, parent);
        board.transform.position = new Vector3(x, BoardY, 0);
        var rb = board.AddComponent<Rigidbody2D>();
        rb.mass = 0.3f;
        rb.freezeRotation = true;
        var pic = Picture(board.transform, "BoardPicture", "Images/ui/board", Vector2.Zero, 1f, 6);
        var sprite = pic.GetComponent<SpriteRenderer>()!.sprite;
        if (sprite != null) pic.transform.localScale = new Vector3(BoardSize.X / sprite.worldSize.X, BoardSize.Y / sprite.worldSize.Y, 1);
        OnBoard(board.AddComponent<DistanceJoint2D>(), new Vector2(0, BoardY - CartY));
        return board;
    }

    /// <summary>
    /// Holds the object's centre at <paramref name="spot"/> of whatever body the joint is connected to, on a
    /// string too short to see: connected to another board, a shape travels to its own place there.
    /// </summary>
    private static void OnBoard(DistanceJoint2D j, Vector2 spot)
    {
        // The string hangs from just above the spot: a joint whose two ends meet has no direction to hold along.
        j.anchor = Vector2.Zero;
        j.connectedAnchor = spot + new Vector2(0, StringLength);
        j.distance = StringLength;
    }
}

/// <summary>
/// Keeps the tractor's body at its height and upright on a rail along the road: the driver sets the
/// body's velocity along its own direction of motion, and a rail leaves no motion but along the road.
/// </summary>
public sealed class RoadRail : Component
{
    public const string ROAD = "Road";

    public override void Awake()
    {
        var road = GameObject.Find(ROAD)?.GetComponent<Rigidbody2D>();
        if (road == null) return;
        var rail = gameObject.AddComponent<WheelJoint2D>();
        // No spring along the axis: free to slide along x, held in y.
        rail.suspension = new JointSuspension2D { angle = 0, frequency = 0, dampingRatio = 0 };
        rail.useMotor = false;
        rail.connectedBody = road;
    }
}

/// <summary>
/// Shows the tow rope of the rear cart when it is coupled from afar: the round end couples the cart
/// left behind to the tractor wherever the two stand, and without a rope the cart would seem to roll
/// away by itself. The rope runs from the cart's hitch to the back of the cart in front.
/// </summary>
public sealed class TowRope : Component
{
    public GameObject? rope;
    /// <summary>Where the rope ends on this cart and on the cart in front, in their own units.</summary>
    public Vector2 hitch, frontBack;
    /// <summary>Longer than this the rope shows; a cart close behind shows its own drawbar.</summary>
    public float shownFrom = 3.5f;

    private DistanceJoint2D? _joint;
    private Transform? _front;
    private float _pictureLength = 1f;

    public override void Start()
    {
        _joint = GetComponent<DistanceJoint2D>();
        _front = transform.parent?.parent?.Find("cart1/wooden-cart");
        var picture = rope?.GetComponent<SpriteRenderer>();
        if (picture?.sprite != null) _pictureLength = picture.sprite.worldSize.X;
    }

    public override void LateUpdate()
    {
        if (rope == null || _joint == null) return;
        var other = _joint.connectedBody;
        bool show = false;
        Vector3 from = default, to = default;
        if (other != null && !other.isDestroyed && _front != null && !_front.gameObject.isDestroyed)
        {
            from = transform.TransformPoint(new Vector3(hitch, 0));
            to = _front.TransformPoint(new Vector3(frontBack, 0));
            show = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) > shownFrom;
        }
        if (rope.activeSelf != show) rope.SetActive(show);
        if (!show) return;
        var d = to - from;
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var t = rope.transform;
        t.position = new Vector3((from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f, t.position.Z);
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        t.localScale = new Vector3(length / _pictureLength, 1f, 1f);
    }
}
