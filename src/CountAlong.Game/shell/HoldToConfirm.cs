using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// A button that acts only when pressed and held for <see cref="holdSeconds"/>, while a ring fills
/// around it: the second confirmation of something that cannot be undone, which taps, however many,
/// never give. Holding Enter or Space does the same for the keyboard (a press that began before the
/// dialog opened does not count). Let go early and the ring empties and the hint asks to keep holding.
/// </summary>
public sealed class HoldToConfirm : Component, IPointerDownHandler, IPointerUpHandler
{
    public float holdSeconds = 3f;
    /// <summary>The ring, filled radially as the hold goes on.</summary>
    public Image? ring;
    /// <summary>The line that says what to do; it turns to the "keep holding" text after an early release.</summary>
    public Text? hint;
    public string hintKey = "delete.hold";
    public string releasedKey = "delete.hold.more";
    public Color releasedColor = Color.Hex("#D7263D");
    public Action? onConfirmed;

    public float progress => holdSeconds <= 0 ? 1 : MathF.Min(1, _held / holdSeconds);

    private bool _pointer, _key, _done;
    private float _held;
    private StringTable? _table;

    public override void Start()
    {
        _table = ShellText.Table();
        if (hint != null) ShellText.Show(hint, _table.getString(hintKey));
        if (ring != null) ring.fillAmount = 0;
    }

    public void OnPointerDown(PointerEventData e) => _pointer = true;

    public void OnPointerUp(PointerEventData e)
    {
        _pointer = false;
        if (!_key) LetGo();
    }

    public override void Update()
    {
        if (_done) return;
        var input = Runtime.Current?.Input;
        if (input != null)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) _key = true;
            else if (_key && !input.GetKey(Key.Enter) && !input.GetKey(Key.Space))
            {
                _key = false;
                if (!_pointer) LetGo();
            }
        }
        if (!_pointer && !_key) return;
        _held += Time.deltaTime;
        if (ring != null) ring.fillAmount = progress;
        if (_held < holdSeconds) return;
        _done = true;
        onConfirmed?.Invoke();
    }

    // Also after a plain tap, which never held at all: the hint says what the bin wants.
    private void LetGo()
    {
        if (_done) return;
        _held = 0;
        if (ring != null) ring.fillAmount = 0;
        if (hint == null || _table == null) return;
        hint.color = releasedColor;
        ShellText.Show(hint, _table.getString(releasedKey));
    }
}
