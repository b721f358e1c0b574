using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// Escape closes the dialog opened last, as its "x" would; only with no dialog open does Escape leave
/// a game. Every dialog gets one when it is laid over the canvas.
/// </summary>
public sealed class DialogEscape : Component
{
    private static readonly List<DialogEscape> Open = new();
    private Button? _close;

    /// <summary>Whether a dialog that Escape closes is open (the home button then leaves Escape to it).</summary>
    public static bool AnyOpen
    {
        get
        {
            for (int i = 0; i < Open.Count; i++) if (!Open[i].isDestroyed) return true;
            return false;
        }
    }

    public static void ResetState() => Open.Clear();

    public override void Awake() => Open.Add(this);

    public override void Start() => _close = FindClose(transform);

    public override void OnDestroy() => Open.Remove(this);

    public override void Update()
    {
        var input = Runtime.Current?.Input;
        if (input == null || !input.GetKeyDown(Key.Escape) || Topmost() != this) return;
        if (_close != null && _close.IsInteractable()) _close.onClick.Invoke();
    }

    private static DialogEscape? Topmost()
    {
        for (int i = Open.Count - 1; i >= 0; i--) if (!Open[i].isDestroyed && Open[i].isActiveAndEnabled) return Open[i];
        return null;
    }

    private static Button? FindClose(Transform t)
    {
        if (t.gameObject.name == "x" && t.gameObject.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < t.childCount; i++)
            if (FindClose(t.GetChild(i)) is { } found) return found;
        return null;
    }
}
