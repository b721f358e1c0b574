namespace CountAlong.Engine;

/// <summary>A world that components belong to while they are enabled (the two physics worlds).</summary>
internal interface IMemberWorld
{
    void Join(Component member);
    void Leave(Component member);
}

/// <summary>
/// A physics component (body, collider, joint): it belongs to its run's physics world, made on first
/// use, from the moment it is enabled until it is disabled or destroyed.
/// </summary>
public abstract class PhysicsMember : Component
{
    private protected IMemberWorld? joined;

    private protected abstract IMemberWorld WorldOf(Runtime rt);

    public override void OnEnable()
    {
        joined = WorldOf(Runtime.Current!);
        joined.Join(this);
    }

    public override void OnDisable()
    {
        joined?.Leave(this);
        joined = null;
    }
}
