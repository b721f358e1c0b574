using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>
/// A 3D object that works as a button: a press on its collider goes back to the main menu and sends
/// the message named by <see cref="action"/> to the object's own components.
/// </summary>
public sealed class ButtonController : Component, IPointerDownHandler
{
    public const string WelcomeScene = "WelcomePage";

    /// <summary>Name of the method every component of this object that has one runs on a press.</summary>
    public string action = "";

    public void OnPointerDown(PointerEventData e)
    {
        // The scene change waits for the end of the frame, so the message still reaches this scene.
        Runtime.Current?.Scenes.LoadScene(WelcomeScene);
        if (!string.IsNullOrEmpty(action)) gameObject.SendMessage(action);
    }
}
