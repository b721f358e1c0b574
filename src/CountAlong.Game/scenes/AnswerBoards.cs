using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The three answer boards "Board1" … "Board3" of a round's boards: each a card with a button, an
/// open/close motion and, as child 0, the numeral. They start closed, so opening them pops them up.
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
    /// The canvas the cards stand on. It lives and dies with the round's boards: a screen canvas of its
    /// own that follows the boards' object (only root canvases are drawn and picked).
    /// </summary>
    private static Transform Holder(GameObject boards)
    {
        var canvas = Canvas.Create("AnswerCanvas", 5);
        boards.AddComponent<FollowsLifetime>().other = canvas.gameObject;
        return canvas.transform;
    }
}

/// <summary>Deactivates and destroys another root object together with its own object.</summary>
public sealed class FollowsLifetime : Component
{
    public GameObject? other;

    public override void OnEnable() { if (other != null && !other.isDestroyed) other.SetActive(true); }
    public override void OnDisable() { if (other != null && !other.isDestroyed) other.SetActive(false); }
    public override void OnDestroy() => GameObject.Destroy(other);
}
