using System.Collections;

namespace CountAlong.Engine;

/// <summary>Yield this from a sequence to wait that many seconds of game time ("wait 0" resumes next frame).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield this to resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running timed sequence, owned by the component that started it.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double wakeTime;
    internal int wakeFrame;
    internal Coroutine? waitingFor;
    internal WaitUntil? waitUntil;
    public bool isDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Resumes sequences once per frame after the frame steps.</summary>
internal sealed class Sequences
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _running = new();
    private bool _dirty;

    public Sequences(Runtime rt) { _rt = rt; }

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner._destroyed || owner._gameObject?.activeInHierarchy != true)
        {
            // A sequence cannot run on an inactive object; it ends at once.
            co.isDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.isDone) return;
        co.isDone = true;
        _dirty = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.owner == owner && !co.isDone) { co.isDone = true; _dirty = true; }
        }
    }

    public void Resume()
    {
        int frame = _rt.Clock.frameCount;
        double now = _rt.Clock.time + 1e-6;
        // Sequences started during this pass already ran up to their first wait.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.isDone) continue;
            if (co.owner._destroyed || co.owner._gameObject == null || !co.owner._gameObject.activeInHierarchy)
            {
                co.isDone = true;
                _dirty = true;
                continue;
            }
            if (frame < co.wakeFrame || now < co.wakeTime) continue;
            if (co.waitingFor != null && !co.waitingFor.isDone) continue;
            if (co.waitUntil != null)
            {
                bool ok;
                try { ok = co.waitUntil.condition(); }
                catch (Exception e) { Runtime.ReportException(e); ok = true; }
                if (!ok) continue;
            }
            Advance(co);
        }
        if (_dirty)
        {
            _running.RemoveAll(static c => c.isDone);
            _dirty = false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.waitingFor = null;
        co.waitUntil = null;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.ReportException(e);
                moved = false;
                co.stack.Clear();
                break;
            }
            if (co.isDone) return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            int frame = _rt.Clock.frameCount;
            switch (y)
            {
                case null:
                    co.wakeFrame = frame + 1;
                    co.wakeTime = 0;
                    return;
                case WaitForSeconds w:
                    co.wakeFrame = frame + 1;
                    co.wakeTime = _rt.Clock.time + w.seconds;
                    return;
                case Coroutine other:
                    co.wakeFrame = frame + 1;
                    co.wakeTime = 0;
                    co.waitingFor = other;
                    return;
                case WaitUntil wu:
                    co.wakeFrame = frame + 1;
                    co.wakeTime = 0;
                    co.waitUntil = wu;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.wakeFrame = frame + 1;
                    co.wakeTime = 0;
                    return;
            }
        }
        co.isDone = true;
        _dirty = true;
    }

    public void Clear()
    {
        foreach (var c in _running) c.isDone = true;
        _running.Clear();
    }
}

/// <summary>A pending delayed or repeated call; <see cref="Cancel"/> stops it.</summary>
public sealed class RepeatHandle
{
    internal Component owner = null!;
    internal Action action = null!;
    internal double next;
    internal float interval;
    public bool cancelled { get; internal set; }
    public void Cancel() => cancelled = true;
}

/// <summary>Delayed and repeated calls, run once per frame after the sequences.</summary>
internal sealed class Timers
{
    private readonly Runtime _rt;
    private readonly List<RepeatHandle> _list = new();

    public Timers(Runtime rt) { _rt = rt; }

    public RepeatHandle Add(Component owner, Action action, float delay, float interval)
    {
        var h = new RepeatHandle { owner = owner, action = action, next = _rt.Clock.time + Math.Max(0f, delay), interval = interval };
        _list.Add(h);
        return h;
    }

    public void CancelAll(Component owner)
    {
        foreach (var h in _list) if (h.owner == owner) h.cancelled = true;
    }

    public bool HasAny(Component owner)
    {
        foreach (var h in _list) if (h.owner == owner && !h.cancelled) return true;
        return false;
    }

    /// <summary>
    /// Calls what is due. A call runs whether or not its component is enabled; while the object is
    /// inactive it waits: a one-shot call runs in the first frame its object is active again, a
    /// repeated step drops the ticks it missed.
    /// </summary>
    public void Run()
    {
        double now = _rt.Clock.time + 1e-6;
        bool dirty = false;
        int count = _list.Count;
        for (int i = 0; i < count; i++)
        {
            var h = _list[i];
            if (h.cancelled || h.owner._destroyed) { h.cancelled = true; dirty = true; continue; }
            if (h.next > now) continue;
            var go = h.owner._gameObject;
            if (go == null || !go.activeInHierarchy)
            {
                if (h.interval >= 0) while (h.next <= now) h.next += h.interval;
                continue;
            }
            if (h.interval < 0) { h.cancelled = true; dirty = true; }
            else h.next += h.interval;
            try { h.action(); }
            catch (Exception e) { Runtime.ReportException(e); }
        }
        if (dirty) _list.RemoveAll(static h => h.cancelled);
    }

    public void Clear() => _list.Clear();
}
