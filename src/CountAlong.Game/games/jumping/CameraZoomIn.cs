using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The zoom camera of the jumping game: it stays where the scene put it and turns every frame to look
/// at the character tagged "Player", so that a jump is seen close up while the normal camera is off.
/// </summary>
public sealed class CameraZoomIn : Component
{
    public Transform? target;
    /// <summary>Added to the target's position (the scene may aim at the character's middle rather than its feet).</summary>
    public Vector3 offset;

    private Vector3 _lookedAt, _lookedFrom;
    private bool _looked;

    public override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        if (player != null) target = player.transform;
    }

    /// <summary>Called by the game after it created a level's character, so that the switch is immediate.</summary>
    public void RestartTarget()
    {
        target = GameObject.FindWithTag("Player")?.transform;
        _looked = false;
    }

    public override void LateUpdate()
    {
        // The character is replaced at every level entry: look it up again until one is there.
        if (target == null || target.gameObject.isDestroyed)
        {
            target = GameObject.FindWithTag("Player")?.transform;
            _looked = false;
            if (target == null) return;
        }
        var at = target.position + offset;
        var from = transform.position;
        // Turning only when something moved keeps a still screen still.
        if (_looked && at == _lookedAt && from == _lookedFrom) return;
        transform.LookAt(at, Vector3.UnitY);
        _lookedAt = at;
        _lookedFrom = from;
        _looked = true;
    }
}
