using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The power slider of the jumping game, on the slider object: when the child lets go, the value is
/// turned into a jump force through a fixed table, handed to the character, the jump is asked of the
/// game, and the slider sinks back to its bottom. While the friend is not back at its start place
/// the slider looks locked (dimmed, a lock over it); a release then starts no jump and says so with
/// a shake and a sound, so that a child's pull is never dropped unnoticed.
/// </summary>
public sealed class PowerSliderScript2 : Component
{
    public float powerFactor = DefaultPowerFactor;
    public GameObject? player;
    /// <summary>The force table: entry k belongs to slider value k, before <see cref="powerFactor"/>.</summary>
    public static readonly float[] DefaultMultiplier = { 100, 136, 195, 239, 280, 306, 335, 365, 385, 405, 426, 480 };
    public const float DefaultPowerFactor = 10f;

    public float[] multiplier = (float[])DefaultMultiplier.Clone();
    public GreaterSmallerGameController? gameController;
    /// <summary>Shown over the slider while a jump cannot start.</summary>
    public GameObject? lockBadge;
    public const string NotReadyClip = "sounds/Effects/board_close";
    /// <summary>How much of its colour the slider keeps while locked.</summary>
    public const float LockedShade = 0.45f;

    private Slider? _slider;
    private RectTransform? _rect;
    private AudioSource? _audio;
    private Graphic[] _parts = Array.Empty<Graphic>();
    private Color[] _partColors = Array.Empty<Color>();
    private bool? _shownReady;
    private Coroutine? _shake;

    public override void Awake()
    {
        _slider = GetComponent<Slider>();
        _rect = GetComponent<RectTransform>();
        _audio = GetComponent<AudioSource>();
    }

    public override void Start()
    {
        gameController = GameObject.Find("GameController")?.GetComponent<GreaterSmallerGameController>();
        var badge = lockBadge?.transform;
        _parts = GetComponentsInChildren<Graphic>(true).Where(g => badge == null || !g.transform.IsChildOf(badge)).ToArray();
        _partColors = _parts.Select(g => g.color).ToArray();
    }

    /// <summary>Whether a release now would start a jump.</summary>
    public bool isReady => gameController != null && gameController.isReadyToJump;

    public override void Update()
    {
        bool ready = isReady;
        if (_shownReady == ready) return;
        _shownReady = ready;
        for (int i = 0; i < _parts.Length; i++) _parts[i].color = ready ? _partColors[i] : locked(_partColors[i]);
        lockBadge?.SetActive(!ready);
    }

    /// <summary>The slider's release handler.</summary>
    public void OnPlayerFinishedSliding()
    {
        if (_slider == null || multiplier.Length < 2) return;
        float powerVal = forceOf(_slider.value, out int indexVal, out float val);
        Log.Write(Line(0, indexVal, val));
        Log.Write(Line(powerVal, indexVal, val));
        var jumper = player?.GetComponent<PlayerGreaterSmallerScript>();
        if (jumper != null) jumper.jumpPower = powerVal * powerFactor;
        bool ready = isReady;
        gameController?.onMakeTheJump();
        if (!ready) refuse();
        StartCoroutine(slidToZeroBack(0));
    }

    /// <summary>Greyed and paler: the look of a control that cannot be used now.</summary>
    private static Color locked(Color c)
    {
        const float grey = (1 - LockedShade) * 0.6f;
        return new Color(c.r * LockedShade + grey, c.g * LockedShade + grey, c.b * LockedShade + grey, c.a * 0.7f);
    }

    /// <summary>A pull while the friend is on its way: no jump, and the child sees and hears why.</summary>
    private void refuse()
    {
        Log.Write("slider let go while the friend is not ready: no jump");
        if (_audio != null) _audio.PlayOneShot(Assets.Load<AudioClip>(NotReadyClip));
        StopCoroutine(_shake);
        _shake = StartCoroutine(shake());
    }

    private IEnumerator shake()
    {
        if (_rect == null) yield break;
        var home = _rect.anchoredPosition;
        float[] offsets = { -10, 10, -8, 8, -4, 4, 0 };
        var wait = new WaitForSeconds(0.05f);
        foreach (float dx in offsets)
        {
            _rect.anchoredPosition = home + new Vector2(dx, 0);
            if (lockBadge != null) lockBadge.transform.localScale = new Vector3(1.25f - MathF.Abs(dx) * 0.01f, 1.25f - MathF.Abs(dx) * 0.01f, 1);
            yield return wait;
        }
        _rect.anchoredPosition = home;
        if (lockBadge != null) lockBadge.transform.localScale = Vector3.One;
    }

    /// <summary>
    /// The table value of a slider value, interpolated between its two entries. A value outside the
    /// table is taken at the table's nearest end, so the force never goes past what the zones cover.
    /// </summary>
    public float forceOf(float value, out int indexVal, out float val)
    {
        float top = multiplier.Length - 1;
        val = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, top);
        if (val != value) Log.Write("slider value " + F(value) + " taken as " + F(val));
        indexVal = Math.Min((int)val, multiplier.Length - 2);
        return multiplier[indexVal] + (val - indexVal) * (multiplier[indexVal + 1] - multiplier[indexVal]);
    }

    private string Line(float powerVal, int indexVal, float val) =>
        "powerVal =" + F(powerVal) + " indexVal=" + indexVal.ToString(CultureInfo.InvariantCulture) + " val" + F(val)
        + "  multiplier[indexVal] =" + F(multiplier[indexVal]) + "  multiplier [indexVal + 1] =" + F(multiplier[indexVal + 1]);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lowers the value by 8 a step until the slider's minimum; <paramref name="time"/> is not used.</summary>
    public IEnumerator slidToZeroBack(float time)
    {
        if (_slider == null) yield break;
        var wait = new WaitForSeconds(2f / ((_slider.maxValue - _slider.minValue) * 10f));
        while (_slider.value > _slider.minValue)
        {
            _slider.value -= 8;
            yield return wait;
        }
    }
}
