namespace CountAlong;

/// <summary>
/// Decides when a windowed run pauses: while its window is minimised, or after it had the focus and
/// lost it. A window that never had the focus (a run under a bare X server, started from a script)
/// plays on, and runs on a fixed step or from a script never pause: their time is not the wall clock's.
/// </summary>
internal sealed class FocusWatch
{
    private readonly bool _enabled;
    private bool _hadFocus;

    public FocusWatch(bool enabled) { _enabled = enabled; }

    public bool ShouldPause(bool focused, bool minimised)
    {
        if (!_enabled) return false;
        if (focused) _hadFocus = true;
        return minimised || (_hadFocus && !focused);
    }
}
