using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The Counting Up/Down character: hops from step to step along the row "Step0" … "Step10", turns
/// slowly toward the heading it is given and keeps to its lane. Whether it is in the air comes from
/// its contacts with the steps and the ground.
/// </summary>
public sealed class PlayerControllerCUD : Component
{
    public const string StepPrefix = "Step";
    public const string GroundName = "Plane";
    public const int StepCount = 11;
    /// <summary>Fraction per second of the remaining turn toward <see cref="targetRotation"/>.</summary>
    public const float TurnRate = 0.901f;
    /// <summary>How high a hop lifts the character before it drops onto the next step.</summary>
    public const float HopLift = 1f;

    /// <summary>The step the character is on, as it counts itself.</summary>
    public int currentNum;
    public Quaternion targetRotation = Quaternion.Identity;
    public Vector3 startPosition;
    public bool isOnJump;

    private Animator? _animator;
    private readonly Transform?[] _steps = new Transform?[StepCount];

    public override void Awake() => _animator = GetComponent<Animator>();

    public override void Start()
    {
        targetRotation = transform.rotation;
        startPosition = transform.position;
        for (int i = 0; i < StepCount; i++) _steps[i] = GameObject.Find(StepPrefix + i.ToString(CultureInfo.InvariantCulture))?.transform;
        PlayAnimation(Characters.Idle);
    }

    public override void Update()
    {
        var t = transform;
        t.rotation = Quaternion.Slerp(t.rotation, targetRotation, Mathx.Clamp01(Time.deltaTime * TurnRate));
        var p = t.position;
        if (p.Z != startPosition.Z) t.position = new Vector3(p.X, p.Y, startPosition.Z);
        // The jump clip ends in mid-air pose; once it has played out on the ground, stand at ease again.
        if (_animator != null && !isOnJump && !_animator.isPlaying && _animator.currentState == Characters.Jump)
            _animator.Play(Characters.Idle);
    }

    /// <summary>Hops <paramref name="numSteps"/> steps in <paramref name="direction"/>: up one unit and over the next step, from where it falls onto it.</summary>
    public void animateJump(int direction, int numSteps)
    {
        currentNum += direction * numSteps;
        Log.Write("Person controller into jump");
        PlayAnimation(Characters.Jump);
        var t = transform;
        t.position += t.up * HopLift;
        var step = StepAt(currentNum);
        if (step != null)
        {
            var p = t.position;
            t.position = new Vector3(step.position.X, p.Y, p.Z);
        }
        Log.Write("after skip");
    }

    /// <summary>Turns toward a heading of <paramref name="angle"/> degrees about the world up axis; the direction is the caller's business.</summary>
    public void turnAroundToChangeDirection(int angle, int newDirection) =>
        targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));

    public override void OnCollisionExit(GameObject other)
    {
        Log.Write(" check collisionExist " + name + " reported by " + other.name);
        if (!IsFooting(other)) return;
        isOnJump = true;
        Log.Write(Time.time.ToString("0.###", CultureInfo.InvariantCulture) + "  collision exit " + other.name);
    }

    public override void OnCollisionStay(GameObject other)
    {
        if (IsFooting(other)) isOnJump = false;
    }

    private static bool IsFooting(GameObject other) =>
        other.name == GroundName || other.name.StartsWith(StepPrefix, StringComparison.Ordinal);

    private Transform? StepAt(int n)
    {
        if (n >= 0 && n < StepCount && _steps[n] != null && !_steps[n]!.gameObject.isDestroyed) return _steps[n];
        return GameObject.Find(StepPrefix + n.ToString(CultureInfo.InvariantCulture))?.transform;
    }

    private void PlayAnimation(string state)
    {
        if (_animator == null) return;
        _animator.enabled = true;
        _animator.Play(state);
    }
}
