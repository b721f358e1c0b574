using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// Equips a freshly made character of the jumping game (placement, size, animation set, body,
/// collider, audio source and the jumping behaviour) when it is added, then turns it a little toward
/// its target heading every frame and keeps it on the lane of its start place.
/// </summary>
public sealed class PlayerControllerGS : Component
{
    public static readonly Vector3 StartPlace = new(0, -4.55f, 2.39f);
    public static readonly Vector3 StartEuler = new(0, 270, 0);
    public static readonly Vector3 Scale = new(5, 5, 5);
    public const float Mass = 3.02f;
    public static readonly Vector3 ColliderCenter = new(0, 1.47f, -0.02f);
    public static readonly Vector3 ColliderSize = new(0.14f, 3.01f, 0.14f);
    /// <summary>
    /// Share of the remaining turn made per second of frame time: half a circle comes within 30° of
    /// its heading in about 0.3 s, so turning round is part of the run rather than a wait of its own.
    /// </summary>
    public const float TurnFactor = 6f;

    public Quaternion targetRotation;
    public Vector3 startPosition;

    private Animator? _animator;

    public override void Awake() => resetValues();

    /// <summary>The character setup: everything the jump and its physics rely on.</summary>
    public void resetValues()
    {
        transform.position = StartPlace;
        transform.eulerAngles = StartEuler;
        transform.localScale = Scale;

        _animator = GetComponentInChildren<Animator>(true);
        if (_animator != null) _animator.runtimeAnimatorController = Assets.Load<AnimatorController>(Characters.JumbOnly);

        var body = gameObject.GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.drag = 0;
        body.angularDrag = 0.05f;
        body.useGravity = true;
        body.isKinematic = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;

        if (gameObject.GetComponent<AudioSource>() == null) gameObject.AddComponent<AudioSource>();

        var box = gameObject.AddComponent<BoxCollider>();
        box.center = ColliderCenter;
        box.size = ColliderSize;

        var jumper = gameObject.GetComponent<PlayerGreaterSmallerScript>() ?? gameObject.AddComponent<PlayerGreaterSmallerScript>();
        jumper.enabled = true;
        jumper.jumpPower = PlayerGreaterSmallerScript.EquippedJumpPower;
        jumper.walkSpeed = PlayerGreaterSmallerScript.EquippedWalkSpeed;
        jumper.playerState = PlayerGreaterSmallerScript.PlayerState.OnStartPlace;
    }

    public override void Start()
    {
        targetRotation = transform.rotation;
        startPosition = transform.position;
        turnAroundToChangeDirection(-90, 0);
        if (_animator != null)
        {
            _animator.enabled = true;
            _animator.Play(Characters.Idle);
        }
    }

    /// <summary>Sets the heading to turn toward: −90 faces the landing zones (−x), 90 the start place (+x).</summary>
    public void turnAroundToChangeDirection(int angle, int newDirection)
    {
        targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathx.Deg2Rad);
    }

    public override void Update()
    {
        var rotation = transform.rotation;
        if (rotation != targetRotation)
        {
            // Within a hair of the heading the turn is done: the screen can stand still.
            transform.rotation = MathF.Abs(Quaternion.Dot(rotation, targetRotation)) > 0.9999999f
                ? targetRotation
                : Quaternion.Slerp(rotation, targetRotation, MathF.Min(1f, Time.deltaTime * TurnFactor));
        }
        var p = transform.position;
        if (p.Z != startPosition.Z) transform.position = p + new Vector3(0, 0, startPosition.Z - p.Z);
    }
}
