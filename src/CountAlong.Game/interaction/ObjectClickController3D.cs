using System.Globalization;
using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>
/// Turns taps on 3D objects into calls of <see cref="IObject3DClick.On3DObjectClicked"/> on the
/// listener object <see cref="callBack"/>. Its own object is tagged "Player" at start, and a touch or
/// mouse press on any object with that tag calls the listener of every such controller; the press on
/// its own collider calls it once more.
/// </summary>
public sealed class ObjectClickController3D : Component, IPointerDownHandler, IPointerUpHandler, IPointerOverHandler
{
    public const string PlayerTag = "Player";
    /// <summary>How far the mouse step looks along the camera ray; touches have no limit.</summary>
    public const float MouseRayLength = 100f;
    private const float DragScale = 500f;

    public GameObject? callBack;
    public GameObject? focusObj;
    public float focusx, focusy, focusz;

    public override void Start() => gameObject.tag = PlayerTag;

    public override void Update()
    {
        var input = Runtime.Current?.Input;
        if (input == null) return;

        if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began)
        {
            focusObj = null;
            if (RayFromCamera(input.GetTouch(0).position, float.PositiveInfinity, out var hit))
            {
                focusObj = hit.gameObject;
                if (focusObj.CompareTag(PlayerTag)) callListeners();
            }
        }

        if (focusObj != null && input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Moved)
        {
            var delta = input.GetTouch(0).deltaPosition;
            focusx = delta.X / DragScale;
            focusz = 0;
            focusy = delta.Y / DragScale;
            // Dragging a tapped object is reported only; nothing in the game moves by it.
            Log.Write("don't move the action by" + FormatVector(focusx, focusz, focusy));
        }

        if (focusObj != null && input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Ended)
            focusObj = null;

        if (input.GetMouseButtonDown(0) && RayFromCamera(input.mousePosition, MouseRayLength, out var mouseHit)
            && mouseHit.gameObject.CompareTag(PlayerTag))
            callListeners();
    }

    private static bool RayFromCamera(System.Numerics.Vector2 screen, float length, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.main;
        return cam != null && Physics.Raycast(cam.ScreenPointToRay(screen), out hit, length);
    }

    /// <summary>Calls the listener's <see cref="IObject3DClick"/> with this controller's object; no listener, no call.</summary>
    public void callListeners()
    {
        Log.Write("************ callListeners ***********");
        if (callBack == null || callBack.isDestroyed) return;
        callBack.GetComponent<IObject3DClick>()?.On3DObjectClicked(gameObject);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Log.Write("1- OnMouseDown");
        callListeners();
    }

    public void OnPointerOver(PointerEventData e)
    {
        Log.Write("1- OnMouseOver");
        if (e.primaryDown) Log.Write("1- GetMouseDown");
    }

    public void OnPointerUp(PointerEventData e) => Log.Write("1- OnMouseUp");

    private static string FormatVector(float x, float y, float z) =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.00}, {y:0.00}, {z:0.00})");
}
