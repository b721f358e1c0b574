using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using CountAlong.Drawing;

namespace CountAlong;

/// <summary>Raylib keys the game can see, with their engine names; F11 stays with the host.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey raylib, Key engine)[] Keys = Build();

    /// <summary>Engine key by Raylib (GLFW) key code; Key.None for keys the game does not see.</summary>
    public static readonly Key[] ByCode = BuildByCode();

    private static Key[] BuildByCode()
    {
        var table = new Key[349]; // GLFW_KEY_LAST + 1
        foreach (var (raylib, engine) in Keys) table[(int)raylib] = engine;
        return table;
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            list.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }
        return list.ToArray();
    }
}

/// <summary>
/// Turns the touch points reported each frame into begin, move and end events by finger id. The
/// points a desktop backend reports for a held mouse button are the mouse itself and are left out by
/// the caller, so a click is not seen twice.
/// </summary>
internal sealed class TouchTracker
{
    private const int Max = 10;
    private readonly int[] _ids = new int[Max];
    private readonly Vector2[] _pos = new Vector2[Max];
    private int _count;
    private readonly int[] _newIds = new int[Max];
    private readonly Vector2[] _newPos = new Vector2[Max];

    /// <summary>Compares this frame's points with the last frame's and queues what changed.</summary>
    public void Update(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> canvasPositions, InputSystem input)
    {
        int n = Math.Min(Max, ids.Length);
        for (int i = 0; i < n; i++)
        {
            _newIds[i] = ids[i];
            _newPos[i] = canvasPositions[i];
        }
        for (int i = 0; i < _count; i++)
            if (IndexOf(_newIds, n, _ids[i]) < 0) input.QueueTouchEnd(_ids[i], _pos[i]);
        for (int i = 0; i < n; i++)
        {
            int old = IndexOf(_ids, _count, _newIds[i]);
            if (old < 0) input.QueueTouchBegin(_newIds[i], _newPos[i]);
            else if (_pos[old] != _newPos[i]) input.QueueTouchMove(_newIds[i], _newPos[i]);
        }
        Array.Copy(_newIds, _ids, n);
        Array.Copy(_newPos, _pos, n);
        _count = n;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }
}

/// <summary>
/// Reads the window's mouse, touch and keys once per frame and queues them for the engine in canvas
/// pixels. Button and key transitions come from the windowing layer's callbacks where they could be
/// hooked, so that a press and release between two frames is still one tap.
/// </summary>
internal sealed class InputMapper
{
    private readonly TouchTracker _touches = new();
    private readonly int[] _touchIds = new int[10];
    private readonly Vector2[] _touchPos = new Vector2[10];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Queues this frame's events; true when anything arrived (the frame is then redrawn).</summary>
    public bool Poll(Runtime rt, Letterbox box)
    {
        var input = rt.Input;
        bool any = false;
        var mouse = Raylib.GetMousePosition();
        var canvas = box.ToCanvas(mouse);
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (GlfwInputHook.Active)
        {
            // Each press and release where it happened, with the moves between them in order.
            foreach (var t in GlfwInputHook.Drain())
            {
                switch (t.kind)
                {
                    case GlfwInputHook.Kind.MouseDown or GlfwInputHook.Kind.MouseUp:
                        MoveTo(input, t.position, box);
                        var at = box.ToCanvas(t.position);
                        if (t.kind == GlfwInputHook.Kind.MouseDown) input.QueuePointerDown(at);
                        else input.QueuePointerUp(at);
                        break;
                    default:
                        var key = (uint)t.code < (uint)KeyMap.ByCode.Length ? KeyMap.ByCode[t.code] : Key.None;
                        if (key == Key.None) continue;
                        if (t.kind == GlfwInputHook.Kind.KeyDown) input.QueueKeyDown(key);
                        else input.QueueKeyUp(key);
                        break;
                }
                any = true;
            }
            any |= MoveTo(input, mouse, box);
        }
        else
        {
            any |= MoveTo(input, mouse, box);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.QueuePointerDown(canvas);
                any = true;
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.QueuePointerUp(canvas);
                any = true;
            }
        }

        int touches = Math.Min(_touchIds.Length, Raylib.GetTouchPointCount());
        // The desktop backend reports a held left button as one touch at the mouse; that is no finger.
        if (touches == 1 && leftDown) touches = 0;
        for (int i = 0; i < touches; i++)
        {
            _touchIds[i] = Raylib.GetTouchPointId(i);
            _touchPos[i] = box.ToCanvas(Raylib.GetTouchPosition(i));
        }
        _touches.Update(_touchIds.AsSpan(0, touches), _touchPos.AsSpan(0, touches), input);

        if (!GlfwInputHook.KeysActive)
        {
            var keys = KeyMap.Keys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (Raylib.IsKeyPressed(keys[i].raylib))
                {
                    input.QueueKeyDown(keys[i].engine);
                    any = true;
                }
                if (Raylib.IsKeyReleased(keys[i].raylib))
                {
                    input.QueueKeyUp(keys[i].engine);
                    any = true;
                }
            }
        }
        return any || input.HasQueuedEvents;
    }

    /// <summary>Queues a move when the mouse is somewhere new (the very first position is only noted).</summary>
    private bool MoveTo(InputSystem input, Vector2 mouse, Letterbox box)
    {
        if (mouse == _lastMouse) return false;
        bool first = float.IsNaN(_lastMouse.X);
        _lastMouse = mouse;
        if (first) return false;
        input.QueuePointerMove(box.ToCanvas(mouse));
        return true;
    }
}
