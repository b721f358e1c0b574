using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Root of a UI tree laid out on the 1280x720 reference rectangle; the host scales it to the window
/// (letterboxed). Canvases draw over the world, lower <see cref="sortingOrder"/> first.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    public int sortingOrder;

    /// <summary>Makes a root canvas object named <paramref name="name"/>.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var rt = UI.AddRect(go);
        rt._isCanvasRoot = true;
        rt.Place(Vector2.Zero, ReferenceSize * 0.5f, ReferenceSize);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Lays out every text of the canvas now, so preferred sizes are current.</summary>
    public static void ForceUpdateCanvases()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        foreach (var go in rt.Scenes.AllActive())
            go.GetComponent<Text>()?.RebuildLayout();
    }
}

/// <summary>
/// Lets pointer hits pass through an element and its children when <see cref="blocksRaycasts"/> is off;
/// <see cref="interactable"/> off disables the buttons below; <see cref="alpha"/> fades them.
/// </summary>
public sealed class UIGroup : Component
{
    private float _alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public float alpha { get => _alpha; set { _alpha = Mathx.Clamp01(value); Runtime.MarkVisualChange(); } }

    /// <summary>Product of the alphas of the groups above an element.</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null) a *= g._alpha;
        }
        return a;
    }

    public static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null && !g.blocksRaycasts) return false;
        }
        return true;
    }

    public static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }
}
