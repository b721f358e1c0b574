using System.Globalization;
using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Input read from a file, one action a line: "T tap PATH", "T slide PATH VALUE", "T key NAME",
/// "T point X Y [HOLD]". PATH is a scene path ("Canvas/Panel/Answer1") or a bare object name; X and Y
/// are canvas reference pixels from the top left, as a finger sees the 1280x720 picture. Blank lines
/// and lines starting with '#' are skipped. Each action runs in the first frame at or after its time.
/// </summary>
public sealed class ScriptedInput
{
    public enum Kind { Tap, Slide, Key, Point, Release }
    /// <summary>One action; <paramref name="at"/> is the point of a press or release in engine canvas pixels (y up).</summary>
    public readonly record struct Action(double time, Kind kind, string path, float value, Key key, int line, Vector2 at = default);

    /// <summary>The longest a scripted press may be held, in seconds.</summary>
    public const float MaxHold = 600f;

    private readonly List<Action> _actions;
    /// <summary>
    /// Index of the first action not yet run; it only moves forward, so no action runs twice.
    /// </summary>
    private int _next;
    private Runtime? _rt;

    private ScriptedInput(List<Action> actions) { _actions = actions; }

    public IReadOnlyList<Action> Actions => _actions;

    /// <summary>Parses the lines; on the first bad line returns null and a message naming it.</summary>
    public static ScriptedInput? Parse(IReadOnlyList<string> lines, out string? error)
    {
        var list = new List<Action>();
        for (int i = 0; i < lines.Count; i++)
        {
            int n = i + 1;
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw[0] == '#') continue;
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3)
            {
                error = $"input line {n}: expected \"T tap PATH\", \"T slide PATH VALUE\", \"T key NAME\" or \"T point X Y\"";
                return null;
            }
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || double.IsNaN(t) || double.IsInfinity(t))
            {
                error = $"input line {n}: bad time \"{parts[0]}\"";
                return null;
            }
            switch (parts[1])
            {
                case "tap":
                    list.Add(new Action(t, Kind.Tap, string.Join(' ', parts.Skip(2)), 0, Key.None, n));
                    break;
                case "slide":
                    if (parts.Length < 4 || !float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v))
                    {
                        error = $"input line {n}: slide needs PATH and a number VALUE";
                        return null;
                    }
                    list.Add(new Action(t, Kind.Slide, string.Join(' ', parts.Skip(2).Take(parts.Length - 3)), v, Key.None, n));
                    break;
                case "key":
                    if (parts.Length != 3 || !InputSystem.TryParseKey(parts[2], out var key))
                    {
                        error = $"input line {n}: unknown key \"{string.Join(' ', parts.Skip(2))}\"";
                        return null;
                    }
                    list.Add(new Action(t, Kind.Key, "", 0, key, n));
                    break;
                case "point":
                    if (!TryParsePoint(parts, out var at, out float hold))
                    {
                        error = $"input line {n}: point needs X from 0 to {Canvas.ReferenceWidth}, Y from 0 to {Canvas.ReferenceHeight} and an optional HOLD from 0 to {MaxHold} seconds";
                        return null;
                    }
                    list.Add(new Action(t, Kind.Point, "", hold, Key.None, n, at));
                    if (hold > 0) list.Add(new Action(t + hold, Kind.Release, "", 0, Key.None, n, at));
                    break;
                default:
                    error = $"input line {n}: unknown action \"{parts[1]}\"";
                    return null;
            }
        }
        list.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.line.CompareTo(b.line));
        error = null;
        return new ScriptedInput(list);
    }

    // "X Y [HOLD]" after the verb; the point is turned to the engine's canvas pixels, whose y runs up.
    private static bool TryParsePoint(string[] parts, out Vector2 at, out float hold)
    {
        at = default;
        hold = 0;
        if (parts.Length is < 4 or > 5) return false;
        if (!TryNumber(parts[2], 0, Canvas.ReferenceWidth, out float x) || !TryNumber(parts[3], 0, Canvas.ReferenceHeight, out float y)) return false;
        if (parts.Length == 5 && !TryNumber(parts[4], 0, MaxHold, out hold)) return false;
        at = new Vector2(x, Canvas.ReferenceHeight - y);
        return true;
    }

    private static bool TryNumber(string text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>Runs the actions on this runtime's frames.</summary>
    public void Attach(Runtime rt)
    {
        _rt = rt;
        rt.AddFrameHook(Step);
    }

    private void Step()
    {
        var rt = _rt!;
        // The small margin lets an action run on its intended frame when rounding leaves the clock
        // just short, such as 0.9999999 for 1.
        double now = rt.Clock.time + 1e-6;
        while (_next < _actions.Count && _actions[_next].time <= now)
        {
            // The cursor advances before the action runs, so one that throws is not retried next
            // frame.
            var a = _actions[_next++];
            Run(rt, a);
        }
    }

    private static void Run(Runtime rt, Action a)
    {
        switch (a.kind)
        {
            case Kind.Key:
                rt.Input.QueueKeyDown(a.key);
                rt.Input.QueueKeyUp(a.key);
                return;
            case Kind.Point:
                rt.Input.QueuePointerDown(a.at);
                if (a.value <= 0) rt.Input.QueuePointerUp(a.at);
                return;
            case Kind.Release:
                rt.Input.QueuePointerUp(a.at);
                return;
            case Kind.Slide:
            {
                var go = rt.Scenes.Find(a.path);
                var slider = go?.GetComponent<Slider>();
                if (slider == null)
                {
                    Log.Write($"input line {a.line}: no slider at {a.path}");
                    return;
                }
                slider.SlideTo(a.value);
                return;
            }
            case Kind.Tap:
            {
                var go = rt.Scenes.Find(a.path);
                if (go == null)
                {
                    Log.Write($"input line {a.line}: no active object at {a.path}");
                    return;
                }
                var p = ScreenPointOf(go);
                if (p == null)
                {
                    Log.Write($"input line {a.line}: {a.path} is not on screen");
                    return;
                }
                rt.Input.QueuePointerDown(p.Value);
                rt.Input.QueuePointerUp(p.Value);
                return;
            }
        }
    }

    /// <summary>Where a tap on the object lands: a UI element's centre as its canvas shows it, or the object's position seen by the main camera.</summary>
    public static Vector2? ScreenPointOf(GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        // Only a rect under a canvas uses its own centre; anything else is projected through the
        // main camera.
        if (rect != null && Canvas.RootOf(go.transform) != null) return rect.ScreenCenter;
        var cam = Camera.main;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(go.transform.position);
        // Negative depth means behind the camera, where x and y give no usable tap point.
        if (s.Z < 0) return null;
        return new Vector2(s.X, s.Y);
    }
}
