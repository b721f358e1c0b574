using System.Collections;
using System.Globalization;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The power slider of the jumping game, on the slider object: when the child lets go, the value is
/// turned into a jump force through a fixed table, handed to the character, the jump is asked of the
/// game, and the slider sinks back to its bottom.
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

    private Slider? _slider;

    public override void Awake() => _slider = GetComponent<Slider>();

    public override void Start() =>
        gameController = GameObject.Find("GameController")?.GetComponent<GreaterSmallerGameController>();

    /// <summary>The slider's release handler.</summary>
    public void OnPlayerFinishedSliding()
    {
        if (_slider == null || multiplier.Length < 2) return;
        float powerVal = forceOf(_slider.value, out int indexVal, out float val);
        Log.Write(Line(0, indexVal, val));
        Log.Write(Line(powerVal, indexVal, val));
        var jumper = player?.GetComponent<PlayerGreaterSmallerScript>();
        if (jumper != null) jumper.jumpPower = powerVal * powerFactor;
        gameController?.onMakeTheJump();
        StartCoroutine(slidToZeroBack(0));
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
