using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// A check of the 3D path: the jumping child on a ground with ten numbered landing zones. Each press
/// of Space launches it with one push of force, as the Greater/Smaller game will; the zone it lands
/// in lights up, it rolls, runs back and waits for the next press. A zoom camera that looks at the
/// child takes over during the jump.
/// </summary>
public static class Demo3DScene
{
    public const string Name = "Demo3D";

    /// <summary>The character's placement and the jump physics of the Greater/Smaller game.</summary>
    public static readonly Vector3 StartPosition = new(0, -4.55f, 2.39f);
    public const float Mass = 3.02f;
    public const float PowerFactor = 10f;
    /// <summary>Force per slider value 0 … 11, before <see cref="PowerFactor"/>.</summary>
    public static readonly float[] ForceTable = { 100, 136, 195, 239, 280, 306, 335, 365, 385, 405, 426, 480 };

    /// <summary>Top of the ground: the feet of the character's collider at its start place.</summary>
    public const float GroundTop = -4.55f - 0.175f;
    private const float ZoneHeight = 1.2f;
    private const float LaneWidth = 16f;

    private static readonly Color[] ZoneColors =
    {
        Color.Hex("#FF595E"), Color.Hex("#FF924C"), Color.Hex("#FFCA3A"), Color.Hex("#C5CA30"), Color.Hex("#8AC926"),
        Color.Hex("#36949D"), Color.Hex("#1982C4"), Color.Hex("#4267AC"), Color.Hex("#6A4C93"), Color.Hex("#B5179E"),
    };

    public static void Register()
    {
        Characters.Register();
        SceneRegistry.Register(Name, Build);
    }

    /// <summary>How far along −x a jump of force <paramref name="force"/> lands, on flat ground.</summary>
    public static float Range(float force)
    {
        float v = force * Time.fixedDeltaTime / Mass;
        return 2f * v * v / -Physics.gravity.Y;
    }

    /// <summary>The x interval of zone <paramref name="n"/> (1 … 10): halfway to the landings of its neighbours' forces.</summary>
    public static (float near, float far) ZoneSpan(int n)
    {
        float r = Range(ForceTable[n] * PowerFactor);
        float near = n == 1 ? 3f : (Range(ForceTable[n - 1] * PowerFactor) + r) * 0.5f;
        float far = (Range(ForceTable[n + 1] * PowerFactor) + r) * 0.5f;
        return (near, far);
    }

    private static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.58f);
        var lightGo = new GameObject("Directional Light");
        lightGo.transform.eulerAngles = new Vector3(55, -35, 0);
        var light = lightGo.AddComponent<Light>();
        light.color = Color.Hex("#FFF4E0");
        light.intensity = 0.75f;

        var ground = Primitive.Create(PrimitiveMesh.Plane, "Plane", null, Color.Hex("#7BC96F"));
        ground.transform.position = new Vector3(-80, GroundTop, 10);
        ground.transform.localScale = new Vector3(90, 1, 70);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.center = new Vector3(0, -0.5f, 0);
        groundBox.size = new Vector3(10, 1, 10);

        var lane = Primitive.Create(PrimitiveMesh.Box, "Lane", null, Color.Hex("#F2D7A6"));
        lane.transform.position = new Vector3(-90, GroundTop - 0.05f, StartPosition.Z);
        lane.transform.localScale = new Vector3(200, 0.2f, LaneWidth + 4);

        var numerals = Assets.LoadSheet("Images/count/numbers/nums");
        var zones = new GameObject("Zones").transform;
        for (int n = 1; n <= 10; n++) AddZone(n, zones, numerals);
        AddScenery();

        // From the front and to the left of the child, so that its face shows and the zones run away from it.
        var main = AddCamera("Main Camera", new Vector3(-10, 25, -50), 62f);
        main.transform.LookAt(new Vector3(-47, -4, 10));
        main.gameObject.tag = "MainCamera";
        var zoom = AddCamera("Zoom Camera", new Vector3(-30, 22, -58), 42f);
        zoom.enabled = false;

        var player = Assets.Load<Template>(Characters.JumbOnly)?.Instantiate();
        if (player == null) return;
        player.name = "Player";
        player.tag = "Player";
        player.transform.position = StartPosition;
        player.transform.eulerAngles = new Vector3(0, 270, 0);
        player.transform.localScale = new Vector3(5, 5, 5);
        var rb = player.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.drag = 0;
        rb.angularDrag = 0.05f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var box = player.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1.47f, -0.02f);
        box.size = new Vector3(0.14f, 3.01f, 0.14f);
        var look = zoom.gameObject.AddComponent<LookAtTarget>();
        look.target = player.transform;
        look.offset = new Vector3(0, 7, 0);

        var canvas = Canvas.Create();
        var top = new Vector2(0.5f, 1f);
        SceneKit.AddText(canvas.transform, "Hint", "Press Space to jump", top, new Vector2(0, -44), new Vector2(900, 60), 40, Color.Hex("#2B2D42"));
        var result = SceneKit.AddText(canvas.transform, "Result", "", top, new Vector2(0, -100), new Vector2(900, 60), 44, Color.Hex("#D62828"));

        var jumper = player.AddComponent<DemoJumper>();
        jumper.mainCamera = main;
        jumper.zoomCamera = zoom;
        jumper.resultText = result;
    }

    private static Camera AddCamera(string name, Vector3 at, float fov)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 600f;
        cam.backgroundColor = Color.Hex("#8FD3FF");
        return cam;
    }

    /// <summary>
    /// A trigger volume over the lane, scaled to its extent, whose own mesh is its light; beside it a
    /// coloured tile with the zone's numeral.
    /// </summary>
    private static void AddZone(int n, Transform parent, IReadOnlyDictionary<string, Sprite>? numerals)
    {
        var (near, far) = ZoneSpan(n);
        float length = far - near, x = -(near + far) * 0.5f;
        var zone = new GameObject("Zone" + n.ToString(CultureInfo.InvariantCulture), parent);
        zone.transform.position = new Vector3(x, GroundTop + ZoneHeight * 0.5f, StartPosition.Z);
        zone.transform.localScale = new Vector3(length, ZoneHeight, LaneWidth);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var glow = zone.AddComponent<MeshRenderer>();
        glow.primitive = PrimitiveMesh.Box;
        glow.material = new Material("ZoneLight", new Color(1f, 0.97f, 0.55f, 0.6f));
        glow.enabled = false;
        zone.AddComponent<DemoZoneLight>();

        var tile = Primitive.Create(PrimitiveMesh.Box, "Tile" + n.ToString(CultureInfo.InvariantCulture), parent, ZoneColors[n - 1]);
        tile.transform.position = new Vector3(x, GroundTop + 0.06f, StartPosition.Z);
        tile.transform.localScale = new Vector3(length - 0.8f, 0.12f, LaneWidth);

        if (numerals != null && numerals.TryGetValue("ar_" + n.ToString(CultureInfo.InvariantCulture), out var sprite))
        {
            var num = Primitive.Create(PrimitiveMesh.Plane, "Number" + n.ToString(CultureInfo.InvariantCulture), parent, Color.white);
            num.GetComponent<MeshRenderer>()!.sprite = sprite;
            num.transform.position = new Vector3(x, GroundTop + 0.14f, StartPosition.Z);
            float size = MathF.Min(length - 2f, LaneWidth - 2f) / 10f;
            num.transform.localScale = new Vector3(size, 1, size);

            // An upright sign behind the zone, readable from far along the lane.
            var sign = new GameObject("Sign" + n.ToString(CultureInfo.InvariantCulture), parent);
            sign.transform.position = new Vector3(x, GroundTop, StartPosition.Z + LaneWidth * 0.5f + 2f);
            Primitive.Create(PrimitiveMesh.Cylinder, "Post", sign.transform, Color.Hex("#8B5A2B"), new Vector3(0, 2.5f, 0.4f), new Vector3(0.6f, 2.5f, 0.6f));
            Primitive.Create(PrimitiveMesh.Box, "Board", sign.transform, ZoneColors[n - 1], new Vector3(0, 8, 0), new Vector3(7.4f, 7.4f, 0.5f));
            var face = Primitive.Create(PrimitiveMesh.Plane, "Face", sign.transform, Color.white, new Vector3(0, 8, -0.3f), new Vector3(0.66f, 1, 0.66f), new Vector3(-90, 0, 0));
            face.GetComponent<MeshRenderer>()!.sprite = sprite;
        }
    }

    private static void AddScenery()
    {
        var trunk = Color.Hex("#8B5A2B");
        var crowns = new[] { Color.Hex("#4CAF50"), Color.Hex("#66BB6A"), Color.Hex("#388E3C") };
        float[] xs = { 18, -8, -30, -52, -75, -98, -120, -142, -165, -190 };
        for (int i = 0; i < xs.Length; i++)
        {
            var tree = new GameObject("Tree" + i.ToString(CultureInfo.InvariantCulture));
            tree.transform.position = new Vector3(xs[i], GroundTop, 28 + (i % 3) * 9);
            float s = 1f + (i % 2) * 0.35f;
            Primitive.Create(PrimitiveMesh.Cylinder, "Trunk", tree.transform, trunk, new Vector3(0, 3 * s, 0), new Vector3(1.6f * s, 3 * s, 1.6f * s));
            Primitive.Create(PrimitiveMesh.Sphere, "Crown", tree.transform, crowns[i % crowns.Length], new Vector3(0, 9 * s, 0), new Vector3(9 * s, 8 * s, 9 * s));
        }
        for (int i = 0; i < 4; i++)
        {
            var cloud = new GameObject("Cloud" + i.ToString(CultureInfo.InvariantCulture));
            cloud.transform.position = new Vector3(20 - i * 60, 34 + (i % 2) * 8, 160);
            for (int k = 0; k < 3; k++)
                Primitive.Create(PrimitiveMesh.Sphere, "Puff", cloud.transform, Color.white, new Vector3((k - 1) * 7, k == 1 ? 3 : 0, 0), new Vector3(11, 8, 8));
        }
    }
}

/// <summary>Shows the zone volume's light for one second each time a body enters it.</summary>
public sealed class DemoZoneLight : Component
{
    private MeshRenderer? _light;
    private Action? _off;

    public override void Awake()
    {
        _light = GetComponent<MeshRenderer>();
        _off = () => { if (_light != null) _light.enabled = false; };
    }

    public override void OnTriggerEnter(GameObject other)
    {
        if (_light == null || _off == null) return;
        _light.enabled = true;
        Invoke(_off, 1f);
    }
}

/// <summary>
/// The demo's jumping behaviour: Space launches the child with the force of the next slider value of
/// a fixed tour through all ten zones; the first zone entered is the result; it then rolls, runs back
/// and turns to face the zones again.
/// </summary>
public sealed class DemoJumper : Component
{
    private static readonly int[] Tour = { 5, 10, 1, 7, 3, 9, 2, 6, 4, 8 };

    public enum JumpState { Ready, Flying, Celebrating, RunningBack, Turning }

    public Camera? mainCamera, zoomCamera;
    public Text? resultText;
    public float walkStep = 0.3f;
    public float turnRate = 3f;

    public JumpState state { get; private set; }
    public string? lastZone { get; private set; }
    public int jumps { get; private set; }

    private Rigidbody? _rb;
    private Animator? _animator;
    private Vector3 _start;
    private Quaternion _target;
    private float _launchedAt;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
    }

    public override void Start()
    {
        _start = transform.position;
        _target = transform.rotation;
        _animator?.Play(Characters.Idle);
    }

    public override void Update()
    {
        transform.rotation = Quaternion.Slerp(transform.rotation, _target, Mathx.Clamp01(Time.deltaTime * turnRate));
        // Lane keeping: a jump launched before the turn is quite done still lands on the lane.
        var p = transform.position;
        if (p.Z != _start.Z) transform.position = new Vector3(p.X, p.Y, _start.Z);
        var input = Runtime.Current?.Input;
        if (state == JumpState.Ready && input != null && input.GetKeyDown(Key.Space)) Launch();
        if (state == JumpState.Flying && Time.time - _launchedAt > 15f) Restart();
    }

    private void Launch()
    {
        if (_rb == null) return;
        int value = Tour[jumps % Tour.Length];
        float power = Demo3DScene.ForceTable[value] * Demo3DScene.PowerFactor;
        jumps++;
        state = JumpState.Flying;
        _launchedAt = Time.time;
        _rb.AddForce(transform.up * power);
        _rb.AddForce(transform.forward * power);
        if (_animator != null)
        {
            _animator.speed = 800f / power;
            _animator.Play(Characters.Jump);
        }
        if (zoomCamera != null) zoomCamera.enabled = true;
    }

    public override void OnTriggerEnter(GameObject other)
    {
        if (state != JumpState.Flying) return;
        state = JumpState.Celebrating;
        lastZone = other.name;
        if (resultText != null) resultText.text = "Landed in zone " + other.name.Substring(4);
        StartCoroutine(Celebrate());
    }

    private IEnumerator Celebrate()
    {
        yield return new WaitForSeconds(0.6f);
        if (_rb != null) _rb.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        // Lifted by code: the body follows the transform, then falls straight back onto the zone.
        transform.position += Vector3.UnitY * 14f;
        if (_animator != null)
        {
            _animator.speed = 1f;
            _animator.Play(Characters.Roll);
        }
        yield return new WaitForSeconds(2.6f);
        if (_rb != null) _rb.constraints = RigidbodyConstraints.FreezeRotation;
        _animator?.Play(Characters.Run);
        _target = Mathx.Euler(0, 90, 0);
        if (zoomCamera != null) zoomCamera.enabled = false;
        yield return new WaitForSeconds(0.6f);
        state = JumpState.RunningBack;
    }

    public override void FixedUpdate()
    {
        if (state == JumpState.RunningBack)
        {
            transform.position += transform.forward * walkStep;
            if (transform.position.X > _start.X)
            {
                state = JumpState.Turning;
                _target = Mathx.Euler(0, 270, 0);
                _animator?.Play(Characters.Idle);
            }
        }
        else if (state == JumpState.Turning && Quaternion.Dot(transform.rotation, _target) is var d && MathF.Abs(d) > 0.996f)
        {
            state = JumpState.Ready;
        }
    }

    /// <summary>A flight that found no zone: put the child back at its start place.</summary>
    private void Restart()
    {
        transform.position = _start;
        if (_rb != null) _rb.velocity = Vector3.Zero;
        _target = Mathx.Euler(0, 270, 0);
        _animator?.Play(Characters.Idle);
        if (zoomCamera != null) zoomCamera.enabled = false;
        state = JumpState.Ready;
    }
}
