using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The three answer boards "Board1" … "Board3" of a round's boards: each a card with a button, an
/// open/close motion and, as child 0, the numeral, on a world canvas. They start closed, so opening
/// them pops them up.
/// </summary>
public static class AnswerBoards
{
    public const int Count = 3;
    public static readonly Vector2 CardSize = new(148, 164);
    public const float CardSpacing = 180;
    /// <summary>Centre of the middle card in canvas pixels (y up), under the formula.</summary>
    public static readonly Vector2 RowCentre = new(640, 495);

    public static void Build(GameObject boards)
    {
        var holder = Holder(boards);
        for (int i = 0; i < Count; i++)
        {
            var at = RowCentre + new Vector2((i - 1) * CardSpacing, 0);
            var card = SceneKit.AddImage(holder, "Board" + (i + 1), "Images/ui/card", Vector2.Zero, at, CardSize);
            var button = card.gameObject.AddComponent<Button>();
            // The right answer stays on screen with its button off; it must not look greyed out.
            button.disabledTint = Color.white;
            var numeral = SceneKit.AddImage(card.transform, "Number", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(118, 118));
            numeral.raycastTarget = false;
            card.gameObject.AddComponent<OpenCloseMotion>().MarkClosed();
        }
    }

    /// <summary>
    /// The world canvas the cards stand on, one view in size: it goes with the round's boards and stands
    /// in front of the camera wherever the boards are shifted to.
    /// </summary>
    private static Transform Holder(GameObject boards)
    {
        var canvas = Canvas.CreateWorld("AnswerCanvas", boards.transform, Canvas.ReferenceSize, 2 * TractorTemplates.ViewHalfHeight / Canvas.ReferenceHeight, 5);
        canvas.gameObject.AddComponent<StaysInView>();
        return canvas.transform;
    }
}

/// <summary>Puts its object at the main camera's centre (in the plane of the world) when it starts.</summary>
public sealed class StaysInView : Component
{
    public override void Start()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        transform.position = new Vector3(p.X, p.Y, 0);
    }
}
