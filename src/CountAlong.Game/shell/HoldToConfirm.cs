using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// Makes the button on its object act only when pressed and held for <see cref="holdSeconds"/>, while a
/// ring fills around it: the second confirmation of something that cannot be undone, which taps, however
/// many, never give. Holding Enter or Space does the same for the keyboard (a press that began before
/// the dialog opened does not count). A tap, or letting go early, empties the ring and the hint asks to
/// keep holding.
/// </summary>
public sealed class HoldToConfirm : Component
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

    private Button? _button;
    private bool _key, _done, _wasHeld;
    private float _held;
    private StringTable? _table;

    public override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(LetGo);
    }

    public override void Start()
    {
        _table = ShellText.Table();
        if (hint != null) ShellText.Show(hint, _table.getString(hintKey));
        if (ring != null) ring.fillAmount = 0;
    }

    public override void Update()
    {
        if (_done) return;
        var input = Runtime.Current?.Input;
        if (input != null)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) _key = true;
            else if (_key && !input.GetKey(Key.Enter) && !input.GetKey(Key.Space)) _key = false;
        }
        bool held = _key || (_button != null && _button.isPressed);
        if (!held)
        {
            if (_wasHeld) LetGo();
            return;
        }
        _wasHeld = true;
        _held += Time.deltaTime;
        if (ring != null) ring.fillAmount = progress;
        if (_held < holdSeconds) return;
        _done = true;
        onConfirmed?.Invoke();
    }

    // After a plain tap too, which never held at all: the hint says what the bin wants.
    private void LetGo()
    {
        _wasHeld = false;
        if (_done) return;
        _held = 0;
        if (ring != null) ring.fillAmount = 0;
        if (hint == null || _table == null) return;
        hint.color = releasedColor;
        ShellText.Show(hint, _table.getString(releasedKey));
    }
}
