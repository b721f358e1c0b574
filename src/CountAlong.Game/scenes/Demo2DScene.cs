using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// A check of the 2D physics path: a tractor on two wheel joints pulls two carts, each coupled by a
/// distance joint to the one ahead, along the road and reverses back, over and over.
/// </summary>
public static class Demo2DScene
{
    public const string Name = "Demo2D";

    /// <summary>Top of the road in world units (the background's road is the bottom fifth).</summary>
    public const float RoadTop = -3.55f;
    private const float Scale = 0.6f;

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", 5, Color.Hex("#8FD3FF"));

        var bg = new GameObject("Background");
        var bgSr = bg.AddComponent<SpriteRenderer>();
        bgSr.sprite = Assets.Load<Sprite>("Images/bg/addition");
        bgSr.sortingOrder = -100;
        if (bgSr.sprite != null)
        {
            var size = bgSr.sprite.worldSize;
            bg.transform.localScale = new Vector3(10f * Camera.Aspect / size.X, 10f / size.Y, 1);
        }

        var road = new GameObject("Road");
        road.transform.position = new Vector3(0, RoadTop - 0.5f, 0);
        var roadBox = road.AddComponent<BoxCollider2D>();
        roadBox.size = new Vector2(80, 1);
        roadBox.friction = 1f;

        BuildTrain(new Vector2(-4.5f, 0));

        var canvas = Canvas.Create();
        SceneKit.AddText(canvas.transform, "Title", "Tractor and carts on wheel joints", new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(1000, 64), 40, Color.Hex("#2B2D42"));
    }

    /// <summary>
    /// The tractor with its carts, named as the arithmetic games' tractor is: the root body with the
    /// driver, its wheels "BigWheel" and "SmallWheel", and "cart1", "cart2" each holding a
    /// "wooden-cart" body and its front and back wheels.
    /// </summary>
    public static GameObject BuildTrain(Vector2 at)
    {
        var tractor = new GameObject("Tractor");
        tractor.transform.position = new Vector3(at.X, RoadTop + 0.912f, 0);
        var body = tractor.AddComponent<Rigidbody2D>();
        body.mass = 3f;
        var box = tractor.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2.6f, 1.1f);
        box.offset = new Vector2(0.1f, 0.25f);
        Picture(tractor.transform, "TractorPicture", "Images/tractor/tractor", Vector2.Zero, 2);
        Wheel(tractor.transform, "BigWheel", body, new Vector2(-0.636f, -0.408f), 0.504f, "Images/tractor/tyre");
        Wheel(tractor.transform, "SmallWheel", body, new Vector2(0.816f, -0.6f), 0.312f, "Images/tractor/tyre");
        // Puffs from the exhaust pipe.
        var smoke = new GameObject("Particle System", tractor.transform);
        smoke.transform.localPosition = new Vector3(0.5f, 0.8f, 0);
        var ps = smoke.AddComponent<ParticleEffect>();
        ps.sprite = Assets.Load<Sprite>("Images/fx/dust");
        ps.startSize = 0.3f;
        ps.startSpeed = 0.9f;
        ps.startLifetime = 1.4f;
        ps.rateOverTime = 5;
        ps.spreadDegrees = 20;
        ps.gravity = new Vector3(-0.3f, 0.3f, 0);
        ps.startColor = new Color(0.92f, 0.92f, 0.95f, 0.9f);
        ps.endColor = new Color(0.92f, 0.92f, 0.95f, 0f);
        ps.endSizeFactor = 3f;
        ps.playOnAwake = true;

        // Each cart's front hitch sits on the hitch ahead of it: a joint of length 0 is a pin, which a
        // pushed cart cannot fold round as it could round a rod.
        var cart1 = Cart(tractor.transform, "cart1", at.X - 1.446f - 1.2f);
        var cart2 = Cart(tractor.transform, "cart2", at.X - 1.446f - 1.2f - 2.4f);
        Hitch(cart1, body, new Vector2(-1.446f, -0.378f));
        Hitch(cart2, cart1.GetComponent<Rigidbody2D>()!, new Vector2(-1.2f, -0.09f));

        tractor.AddComponent<DemoTractorDriver>();
        return tractor;
    }

    private static GameObject Cart(Transform tractor, string name, float x)
    {
        var holder = new GameObject(name, tractor);
        holder.transform.position = new Vector3(x, RoadTop + 0.624f, 0);
        var cart = new GameObject("wooden-cart", holder.transform);
        cart.transform.position = holder.transform.position;
        var rb = cart.AddComponent<Rigidbody2D>();
        rb.mass = 1f;
        cart.AddComponent<BoxCollider2D>().size = new Vector2(2.0f, 0.75f);
        Picture(cart.transform, "CartPicture", "Images/tractor/cart", Vector2.Zero, 1);
        Wheel(holder.transform, name + "-wooden-wheel-front", rb, new Vector2(0.552f, -0.384f), 0.24f, "Images/tractor/wheel");
        Wheel(holder.transform, name + "-wooden-wheel-back", rb, new Vector2(-0.552f, -0.384f), 0.24f, "Images/tractor/wheel");
        return cart;
    }

    private static void Hitch(GameObject cart, Rigidbody2D ahead, Vector2 aheadAnchor)
    {
        var j = cart.AddComponent<DistanceJoint2D>();
        j.anchor = new Vector2(1.2f, -0.09f);
        j.connectedAnchor = aheadAnchor;
        j.connectedBody = ahead;
    }

    private static void Picture(Transform parent, string name, string sprite, Vector2 at, int order)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localScale = new Vector3(Scale, Scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>(sprite);
        sr.sortingOrder = order;
    }

    /// <summary>A wheel body of radius <paramref name="radius"/> hung from <paramref name="frame"/> at <paramref name="at"/> (frame units).</summary>
    private static void Wheel(Transform parent, string name, Rigidbody2D frame, Vector2 at, float radius, string sprite)
    {
        var go = new GameObject(name, parent);
        go.transform.position = frame.transform.position + new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = 0.25f;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.friction = 1f;
        var w = go.AddComponent<WheelJoint2D>();
        w.connectedBody = frame;
        w.suspension = new JointSuspension2D { angle = 90, frequency = 6, dampingRatio = 0.8f };
        w.motor = new JointMotor2D { motorSpeed = 0, maxMotorTorque = 15f };
        w.useMotor = false;
        var pic = new GameObject(name + "Picture", go.transform);
        var sr = pic.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>(sprite);
        sr.sortingOrder = 3;
        if (sr.sprite != null)
        {
            float s = 2f * radius / sr.sprite.worldSize.X;
            pic.transform.localScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>
/// Drives the demo tractor by its wheel motors alone: the tractor's two wheels turn at the rate that
/// rolls them at <see cref="speed"/> in the direction of travel (a negative motor speed rolls towards
/// −x); the carts' wheels roll freely. It reverses at the ends of the road.
/// </summary>
public sealed class DemoTractorDriver : Component
{
    public float speed = 2.2f;
    public bool righSide = true;
    /// <summary>Units per second per second: the tractor slows down and speeds up instead of jerking round.</summary>
    public float acceleration = 2.5f;
    public float leftTurn = -5f, rightTurn = 5.5f;

    public int turns { get; private set; }

    private WheelJoint2D? _big, _small;
    private float _current;
    private float _bigRadius = 1, _smallRadius = 1;

    public override void Start()
    {
        _big = transform.Find("BigWheel")?.gameObject.GetComponent<WheelJoint2D>();
        _small = transform.Find("SmallWheel")?.gameObject.GetComponent<WheelJoint2D>();
        _bigRadius = _big?.GetComponent<CircleCollider2D>()?.radius ?? 1f;
        _smallRadius = _small?.GetComponent<CircleCollider2D>()?.radius ?? 1f;
    }

    public override void Update()
    {
        float x = transform.position.X;
        if (righSide && x > rightTurn || !righSide && x < leftTurn)
        {
            righSide = !righSide;
            turns++;
        }
        _current = Mathx.MoveTowards(_current, righSide ? speed : -speed, acceleration * Time.deltaTime);
        Drive(_big, _current / _bigRadius * Mathx.Rad2Deg);
        Drive(_small, _current / _smallRadius * Mathx.Rad2Deg);
    }

    private static void Drive(WheelJoint2D? wheel, float degreesPerSecond)
    {
        if (wheel == null) return;
        var m = wheel.motor;
        if (m.motorSpeed == degreesPerSecond) return;
        m.motorSpeed = degreesPerSecond;
        wheel.motor = m;
    }
}
