using System.Diagnostics;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// Remembers the window's size and whether it is fullscreen across starts, in the preference store.
/// A size is written once it has stayed the same for a moment (not on every step of a drag), the
/// fullscreen switch at once; at start both are restored, the size clamped to the screen.
/// </summary>
internal sealed class WindowPlacement
{
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullscreenKey = "windowFullscreen";
    public const int MinWidth = 320, MinHeight = 180;
    private const double SettleSeconds = 1.0;

    private int _savedW, _savedH;
    private int _seenW, _seenH;
    private long _seenAt;

    /// <summary>A remembered size that fits the monitor (and is not below the smallest window); unknown monitor sizes leave it.</summary>
    public static (int w, int h) Clamp(int w, int h, int monitorW, int monitorH)
    {
        if (monitorW > 0) w = Math.Min(w, monitorW);
        if (monitorH > 0) h = Math.Min(h, monitorH);
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>Called once, on the main thread, after the window has shown its first frame.</summary>
    public void Restore()
    {
        _savedW = Prefs.GetInt(WidthKey, 0);
        _savedH = Prefs.GetInt(HeightKey, 0);
        if (_savedW > 0 && _savedH > 0)
        {
            int m = Raylib.GetCurrentMonitor();
            var (w, h) = Clamp(_savedW, _savedH, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        }
        if (Prefs.GetInt(FullscreenKey, 0) == 1 && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
        _seenW = Raylib.GetScreenWidth();
        _seenH = Raylib.GetScreenHeight();
        _seenAt = Stopwatch.GetTimestamp();
        // Nothing is written until the size changes from the one the window started with.
        if (_savedW <= 0 || _savedH <= 0) (_savedW, _savedH) = (_seenW, _seenH);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11: a borderless window over the whole screen, or back; remembered at once.</summary>
    public void ToggleFullscreen()
    {
        // True fullscreen would switch the monitor to the window's size, and the picture would be
        // drawn at the old size in one corner.
        Raylib.ToggleBorderlessWindowed();
        Prefs.SetInt(FullscreenKey, IsFullscreen ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Called every frame with the window's size; writes it once it has settled.</summary>
    public void Note(int w, int h)
    {
        long now = Stopwatch.GetTimestamp();
        // A fullscreen window has the screen's size, which is not the one to come back to.
        if (IsFullscreen || Raylib.IsWindowMinimized() || w <= 0 || h <= 0) return;
        if (w != _seenW || h != _seenH)
        {
            (_seenW, _seenH, _seenAt) = (w, h, now);
            return;
        }
        if ((w == _savedW && h == _savedH) || (now - _seenAt) < SettleSeconds * Stopwatch.Frequency) return;
        Save(w, h);
    }

    /// <summary>At the end of the run: a size that had not settled yet is written too.</summary>
    public void Finish()
    {
        if (!IsFullscreen && _seenW > 0 && (_seenW != _savedW || _seenH != _savedH)) Save(_seenW, _seenH);
    }

    private void Save(int w, int h)
    {
        (_savedW, _savedH) = (w, h);
        Prefs.SetInt(WidthKey, w);
        Prefs.SetInt(HeightKey, h);
        Prefs.Save();
    }
}
