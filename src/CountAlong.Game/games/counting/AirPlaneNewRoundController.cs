using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// The airplane that celebrates a right answer in Guess the Number: it flies in or flies circles,
/// throws a shower of candies from wherever it is, and at the end of its flight starts the next round.
/// Its animation calls <see cref="throwCandies"/> and <see cref="onFinished"/>.
/// </summary>
public sealed class AirPlaneNewRoundController : Component
{
    public const string TRIGGER_ENTER = "AnimateEnter";
    public const string TRIGGER_CIRCLES = "AnimateCircles";
    public const string TRIGGER_EXIT = "AnimateExit";
    public const string MATERIAL_PATH = "Materials/airplane_0";
    public const string CANDY_PATH = "Candies/Gift/candy";
    public const string PARTICLES = "Particle System";
    public const int CANDIES_PER_SHOWER = 39;
    public const int CANDY_KINDS = 13;
    public const float CANDY_INTERVAL = 0.07f;

    public GuessTheNumber? gameController;
    public int animationNumber;
    public Vector3 position;
    public Animator? animate;

    private AudioSource? _audioSource;
    private ParticleEffect? _particles;
    private readonly Template?[] _candies = new Template?[CANDY_KINDS + 1];
    private readonly Material?[] _materials = new Material?[3];
    private WaitForSeconds? _candyWait;

    public override void Start()
    {
        position = transform.position;
        animate = GetComponent<Animator>();
        animate?.StopPlayback();
        gameController = GameObject.Find("GameController")?.GetComponent<GuessTheNumber>();
        _audioSource = GetComponent<AudioSource>();
        _particles = transform.Find(PARTICLES)?.gameObject.GetComponent<ParticleEffect>();
        for (int k = 1; k <= CANDY_KINDS; k++) _candies[k] = Assets.Load<Template>(CANDY_PATH + k.ToString(CultureInfo.InvariantCulture));
        for (int m = 1; m <= 2; m++) _materials[m] = Assets.Load<Material>(MATERIAL_PATH + m.ToString(CultureInfo.InvariantCulture));
        _candyWait = new WaitForSeconds(CANDY_INTERVAL);
    }

    public void stopAllAnimations()
    {
        animate = GetComponent<Animator>();
        animate?.StopPlayback();
    }

    /// <summary>Sends the airplane off for a right answer; <paramref name="roundNum"/> sets how many kinds of candy it throws.</summary>
    public void animateEnter(int roundNum)
    {
        animationNumber = roundNum;
        Log.Write("aimating Enter " + position.ToString());
        if (animate != null)
        {
            animate.enabled = true;
            animate.ResetTrigger(TRIGGER_EXIT);
            var look = _materials[Rand.Range(1, 3)];
            var body = animate.gameObject.GetComponentInChildren<MeshRenderer>();
            if (body != null) body.material = look;
        }
        if (Rand.Range(0, 2) == 1)
        {
            animate?.ResetTrigger(TRIGGER_ENTER);
            animate?.SetTrigger(TRIGGER_CIRCLES);
            _particles?.Play();
        }
        else
        {
            animate?.ResetTrigger(TRIGGER_CIRCLES);
            animate?.SetTrigger(TRIGGER_ENTER);
            _particles?.Stop();
        }
        _audioSource?.Play();
    }

    public void throwCandies() => StartCoroutine(throwCandiesInBg());

    /// <summary>Ends the flight: the next question comes while the airplane flies out.</summary>
    public void onFinished()
    {
        gameController?.startNewRound();
        _audioSource?.Stop();
        animate?.ResetTrigger(TRIGGER_CIRCLES);
        animate?.ResetTrigger(TRIGGER_ENTER);
        animate?.SetTrigger(TRIGGER_EXIT);
    }

    /// <summary>39 candies, 0.07 s apart; the kinds grow with the round: one up to round 2, one more every three rounds, all 13 from round 36.</summary>
    private IEnumerator throwCandiesInBg()
    {
        for (int i = 1; i <= CANDIES_PER_SHOWER; i++)
        {
            int n = animationNumber;
            int k = Rand.Range(1, n < CANDIES_PER_SHOWER ? n / 3 + 2 : CANDY_KINDS + 1);
            var template = k >= 1 && k <= CANDY_KINDS ? _candies[k] : null;
            if (template != null)
            {
                var candy = Instantiate(template, transform.position, Quaternion.Identity);
                candy.transform.Rotate(Rand.Range(0f, 360f), Rand.Range(0f, 360f), Rand.Range(0f, 360f), Space.World);
            }
            yield return _candyWait;
        }
    }
}
