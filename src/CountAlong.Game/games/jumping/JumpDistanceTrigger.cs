using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// A landing zone's light: the zone volume's own mesh shows for one second each time any body
/// enters it, during a jump or not (the child running back lights the zones it crosses).
/// </summary>
public sealed class JumpDistanceTrigger : Component
{
    public const float LightSeconds = 1f;
    private MeshRenderer? _light;
    private Action? _off;

    public override void Awake()
    {
        _light = GetComponent<MeshRenderer>();
        _off = () => { if (_light != null && !_light.isDestroyed) _light.enabled = false; };
    }

    public override void OnTriggerEnter(GameObject other)
    {
        if (_light == null || _off == null) return;
        _light.enabled = true;
        // Every entry has its own timer; the earliest one switches the light off.
        Invoke(_off, LightSeconds);
    }
}
