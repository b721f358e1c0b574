using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The jumping behaviour of the Greater/Smaller character: one push of force launches it, the first
/// landing zone its body enters is the answer, then it dances (on a right answer), turns round, runs
/// back past its start place and turns to face the zones again.
/// </summary>
public sealed class PlayerGreaterSmallerScript : Component
{
    public enum PlayerState
    {
        OnStartPlace = 0,
        OnJump = 1,
        FinishedJumpAndCheckingResult = 2,
        TurningBackToStartPlace = 3,
        RotatingToStandAndWaitForJump = 4,
        AnimatingJumpResult = 5,
    }

    public const string TakeOffClip = "sounds/cartoon-squeak";
    public const float EquippedJumpPower = 2962f;
    public const float EquippedWalkSpeed = 0.15f;
    public const float DanceLift = 14f;
    /// <summary>The strongest jump the slider gives is in the air under six seconds.</summary>
    public const float FlightTimeout = 8f;
    /// <summary>What a flight that found no zone reports: not a zone name, so a wrong answer.</summary>
    public const string NoZone = "none";
    /// <summary>How long the result is shown (the praise, the dance's lift and fall) before the friend turns round.</summary>
    public const float ResultSeconds = 2.3f;
    /// <summary>From the turn to the first running step.</summary>
    public const float TurnBeforeRunSeconds = 0.4f;
    /// <summary>
    /// The longest run back: from far zones the friend dashes, so that a child waits the same few
    /// seconds after every jump; a short way is run at the walking pace.
    /// </summary>
    public const float LongestRunBackSeconds = 1.8f;

    public float jumpPower = 190f;
    public float walkSpeed = 0.05f;
    public Vector3 startPosition;
    public GreaterSmallerGameController? gameController;
    public PlayerState playerState = PlayerState.OnStartPlace;

    private readonly object lock_ = new();
    private Rigidbody? _body;
    private Animator? _animator;
    private AudioSource? _audio;
    private PlayerControllerGS? _turning;
    private Coroutine? _flightWatch;
    /// <summary>Distance per physics step of the current run back.</summary>
    private float _runStep;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _animator = GetComponentInChildren<Animator>(true);
        _audio = GetComponent<AudioSource>();
        _turning = GetComponent<PlayerControllerGS>();
    }

    public override void Start()
    {
        startPosition = transform.position;
        playerState = PlayerState.OnStartPlace;
    }

    /// <summary>Launches the character; the game asks for it only while it stands at its start place.</summary>
    public void onMakeTheJump()
    {
        playerState = PlayerState.OnJump;
        if (_audio != null) _audio.PlayOneShot(Assets.Load<AudioClip>(TakeOffClip));
        if (_body != null)
        {
            _body.AddForce(transform.up * jumpPower);
            _body.AddForce(LaneForward() * jumpPower);
        }
        if (_animator != null)
        {
            _animator.enabled = true;
            _animator.speed = jumpPower > 0 ? 800f / jumpPower : 1f;
            _animator.Play(Characters.Jump);
        }
        StopCoroutine(_flightWatch);
        _flightWatch = StartCoroutine(WatchFlight());
    }

    /// <summary>
    /// Forward along the lane. The character may be released while still up to 30° off its heading;
    /// the lane keeping would drop the sideways part of the push, and the jump would fall short.
    /// </summary>
    private Vector3 LaneForward()
    {
        var f = transform.forward;
        return MathF.Abs(f.X) > 0.1f ? new Vector3(MathF.Sign(f.X), 0, 0) : f;
    }

    public override void OnTriggerEnter(GameObject other)
    {
        lock (lock_)
        {
            if (playerState != PlayerState.OnJump) return;
            playerState = PlayerState.AnimatingJumpResult;
            StopCoroutine(_flightWatch);
            // It lands where it came down: sliding on along the ground would carry it off its zone
            // (past the last one, off the lane and out of sight).
            if (_body != null) _body.velocity = new Vector3(0, _body.velocity.Y, 0);
            gameController?.checkResult(other.name);
            StartCoroutine(turnArroundAndBack());
        }
    }

    /// <summary>
    /// A flight that entered no zone (the zones cover every jump the slider gives, so this is a fault
    /// of the layout or a push from elsewhere) ends as a wrong jump, so the child is never left waiting.
    /// </summary>
    private IEnumerator WatchFlight()
    {
        yield return new WaitForSeconds(FlightTimeout);
        bool stuck;
        lock (lock_)
        {
            stuck = playerState == PlayerState.OnJump;
            if (stuck) playerState = PlayerState.AnimatingJumpResult;
        }
        if (!stuck) yield break;
        Log.Write("no landing zone after " + FlightTimeout.ToString(CultureInfo.InvariantCulture) + " s");
        if (_body != null) _body.velocity = Vector3.Zero;
        var p = transform.position;
        // Fallen off the ground: back onto the level of the start place, to run home from there.
        if (p.Y < startPosition.Y - 1f) transform.position = new Vector3(p.X, startPosition.Y, p.Z);
        gameController?.checkResult(NoZone);
        StartCoroutine(turnArroundAndBack());
    }

    private IEnumerator turnArroundAndBack()
    {
        Log.Write("turnArroundAndBack");
        yield return new WaitForSeconds(ResultSeconds);
        if (_body != null) _body.constraints = RigidbodyConstraints.FreezeRotation;
        _turning?.turnAroundToChangeDirection(90, 1);
        gameController?.mainCameraSetActive(true);
        yield return new WaitForSeconds(TurnBeforeRunSeconds);
        float walk = 2f * walkSpeed, way = MathF.Max(0, startPosition.X - transform.position.X);
        _runStep = MathF.Max(walk, way * Time.fixedDeltaTime / LongestRunBackSeconds);
        PlayState(Characters.Run);
        // Legs keep up with a dash.
        if (_animator != null && walk > 0) _animator.speed = Math.Clamp(_runStep / walk, 1f, 3f);
        playerState = PlayerState.TurningBackToStartPlace;
    }

    private IEnumerator turnArroundAndWaitForJump()
    {
        _turning?.turnAroundToChangeDirection(-90, -1);
        PlayState(Characters.Idle);
        yield return new WaitForSeconds(1f);
    }

    public override void FixedUpdate()
    {
        var p = transform.position;
        if (playerState == PlayerState.RotatingToStandAndWaitForJump
            && p.X >= startPosition.X - 1f && p.X <= startPosition.X + 1f)
        {
            float heading = transform.eulerAngles.Y;
            if (heading >= 240f && heading <= 300f)
            {
                playerState = PlayerState.OnStartPlace;
                return;
            }
        }
        if (playerState != PlayerState.TurningBackToStartPlace) return;
        // Straight along the lane toward the start place, also while the turn is still finishing; a
        // dash stops a walking step past it, inside the place where it may jump again.
        float x = MathF.Min(p.X + (_runStep > 0 ? _runStep : 2f * walkSpeed), startPosition.X + MathF.Max(2f * walkSpeed, 0.01f));
        transform.position = new Vector3(MathF.Max(x, p.X), p.Y, p.Z);
        if (transform.position.X > startPosition.X)
        {
            playerState = PlayerState.RotatingToStandAndWaitForJump;
            gameController?.OnPlayerArraivedToStartPlace();
            StartCoroutine(turnArroundAndWaitForJump());
        }
    }

    /// <summary>
    /// The celebration of a right answer: lifted, it rolls and falls straight back onto its zone; the
    /// roll is over before the feet touch down, so it lands standing.
    /// </summary>
    public void animateDance()
    {
        if (_body != null)
        {
            _body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
            // From rest, so that the fall is the same whatever speed the landing had.
            _body.velocity = Vector3.Zero;
        }
        transform.Translate(0, DanceLift, 0, Space.Self);
        PlayState(Characters.Roll);
    }

    /// <summary>The jump slows its animation down for a long flight; the other motions play at their own pace.</summary>
    private void PlayState(string state)
    {
        if (_animator == null) return;
        _animator.speed = 1f;
        _animator.Play(state);
    }
}
