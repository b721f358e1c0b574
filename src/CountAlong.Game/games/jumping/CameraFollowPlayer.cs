using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// Chases the character tagged "Player": turns toward it a little each frame and always moves forward
/// at <see cref="moveSpeed"/>, so that once it has caught up it circles round the character. Works on any
/// object, a camera or a companion that flies along.
/// </summary>
public sealed class CameraFollowPlayer : Component
{
    public const string PlayerTag = "Player";

    public Transform? target;
    /// <summary>Units per second along the object's forward direction.</summary>
    public int moveSpeed = 2;
    /// <summary>Fraction per second of the remaining turn toward the target.</summary>
    public int rotationSpeed = 2;
    public Transform? myTransform;

    public override void Awake() => myTransform = transform;

    public override void Start() => target = GameObject.FindWithTag(PlayerTag)?.transform;

    public override void Update()
    {
        var me = myTransform;
        if (target == null || target.gameObject.isDestroyed || me == null) return;
        float t = Time.deltaTime;
        var toTarget = target.position - me.position;
        if (toTarget.LengthSquared() > 1e-10f)
            me.rotation = Quaternion.Slerp(me.rotation, Mathx.LookRotation(toTarget, Vector3.UnitY), Mathx.Clamp01(t * rotationSpeed));
        me.position += me.forward * (moveSpeed * t);
    }
}
