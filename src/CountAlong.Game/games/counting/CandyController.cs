using CountAlong.Engine;

namespace CountAlong.Game.Games.Counting;

/// <summary>On every thrown candy: it lives five seconds, wherever it has fallen by then.</summary>
public sealed class CandyController : Component
{
    public const float LIFETIME = 5f;

    // Counted from the moment the candy is made, not from its first frame, so none outlives five seconds.
    public override void Awake() => Destroy(gameObject, LIFETIME);
}
