using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>A listener of taps on 3D objects, reached through an <see cref="ObjectClickController3D"/>.</summary>
public interface IObject3DClick
{
    /// <summary><paramref name="obj"/> is the object that carries the calling controller.</summary>
    void On3DObjectClicked(GameObject obj);
}
