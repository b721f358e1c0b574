/*
 * Turns additions, activation changes and destroy requests into ordered callbacks on components. A
 * new component on an active object goes through Wake, then Enable, which puts it in the per-frame
 * lists and queues its Start for RunStarts. Flags on the component (_awoken, _enabledState,
 * _started) record how far it has come, so the sync methods can be called repeatedly. Destroy
 * requests only queue; EndOfFrame carries them out, and only then are the per-frame lists
 * compacted.
 */
namespace CountAlong.Engine;

/// <summary>
/// Tracks which components are awake, enabled and started, keeps the per-frame lists, and carries out
/// destruction at the end of the frame. Scene and template construction defer wake-up until the whole
/// tree exists, so that a component's Awake can find its siblings by name.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    /// <summary>
    /// Scopes nest: waking stays deferred until the outermost one is disposed and this returns to
    /// 0.
    /// </summary>
    private int _constructionDepth;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingStartSwap = new();
    internal readonly List<Component> UpdateList = new();
    internal readonly List<Component> LateList = new();
    internal readonly List<Component> FixedList = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Here at is an absolute time on the game clock, not a remaining delay.
    /// </summary>
    private readonly List<(GameObject obj, double at)> _delayed = new();
    private bool _listsDirty;

    public Lifecycle(Runtime rt) { _rt = rt; }

    public IDisposable Construct() => new ConstructionScope(this);

    private sealed class ConstructionScope : IDisposable
    {
        private Lifecycle? _owner;
        public ConstructionScope(Lifecycle owner) { _owner = owner; owner._constructionDepth++; }
        public void Dispose()
        {
            // Dropping the owner makes a second Dispose harmless; otherwise the depth would be
            // lowered twice and waking could begin too early.
            if (_owner == null) return;
            var o = _owner;
            _owner = null;
            if (--o._constructionDepth == 0) o.FlushAwake();
        }
    }

    private void FlushAwake()
    {
        // An index loop, because an Awake may itself open and close a scope. That appends here and
        // runs a nested flush, which wakes the rest and clears the list; this loop then ends,
        // where a foreach would throw.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c._awoken && !c._destroyed && c._gameObject != null && c._gameObject.activeInHierarchy) Wake(c);
        }
        _pendingAwake.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        // Nothing is recorded for an inactive object; OnBecameActive later finds its components by
        // their unset _awoken flag.
        if (!c.gameObject.activeInHierarchy) return;
        if (_constructionDepth > 0) _pendingAwake.Add(c);
        else Wake(c);
    }

    private void Wake(Component c)
    {
        // Set before the call, so that an Awake which toggles activation cannot wake the component
        // again.
        c._awoken = true;
        Runtime.Guard(c, static x => x.Awake());
        if (c._destroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c._enabledState) return;
        c._enabledState = true;
        // Disable does not take a component out of the lists, so they can hold disabled ones. This
        // flag keeps a second enable from adding it twice.
        if (!c._inLists)
        {
            c._inLists = true;
            if (c._hooks.Update) UpdateList.Add(c);
            if (c._hooks.LateUpdate) LateList.Add(c);
            if (c._hooks.FixedUpdate) FixedList.Add(c);
        }
        if (c is IPointerOverHandler) _rt.Input.OverHandlerEnabled(1);
        Runtime.Guard(c, static x => x.OnEnable());
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        // Only a component that went through Enable gets past this, which keeps the over-handler
        // count balanced and pairs OnDisable with OnEnable.
        if (!c._enabledState) return;
        c._enabledState = false;
        if (c is IPointerOverHandler) _rt.Input.OverHandlerEnabled(-1);
        Runtime.Guard(c, static x => x.OnDisable());
    }

    public void SyncEnabled(Component c)
    {
        if (!c._awoken || c._destroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
        else Disable(c);
    }

    public void SyncActivation(GameObject go)
    {
        if (go.activeInHierarchy) OnBecameActive(go);
        else OnBecameInactive(go);
    }

    public void OnBecameActive(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        // Iterates over a copy, since the callbacks may add components to this object.
        foreach (var c in go._components.ToArray())
        {
            if (c._destroyed) continue;
            if (!c._awoken)
            {
                if (_constructionDepth > 0) _pendingAwake.Add(c);
                else Wake(c);
            }
            else if (c.enabled) Enable(c);
        }
        foreach (var child in go.transform._children.ToArray())
            if (child.gameObject.activeSelf) OnBecameActive(child.gameObject);
    }

    /// <summary>
    /// Also descends into children that were already inactive; Disable does nothing for them, but
    /// their sequences are stopped.
    /// </summary>
    public void OnBecameInactive(GameObject go)
    {
        foreach (var c in go._components)
        {
            if (c._destroyed || !c._awoken) continue;
            Disable(c);
            _rt.Sequences.StopAll(c);
        }
        foreach (var child in go.transform._children)
            OnBecameInactive(child.gameObject);
    }

    /// <summary>Runs Start for every component that became ready since the last call (including ones made by Start).</summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        int guard = 0;
        // A Start that adds components fills the queue again, and the next round serves them in
        // the same call. After 64 rounds the rest stays queued for the next call, so a Start that
        // keeps spawning cannot hang the frame.
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            _pendingStartSwap.Clear();
            _pendingStartSwap.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _pendingStartSwap)
            {
                if (c._destroyed || c._started) { c._startQueued = false; continue; }
                // Clearing the queued flag lets the next Enable queue this component again, so its
                // Start is postponed rather than lost.
                if (!c.isActiveAndEnabled) { c._startQueued = false; continue; }
                c._started = true;
                c._startQueued = false;
                Runtime.Guard(c, static x => x.Start());
            }
        }
        _pendingStartSwap.Clear();
    }

    public void QueueDestroy(GameObject go)
    {
        if (go._destroyQueued) return;
        go._destroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (c._destroyQueuedComponent) return;
        c._destroyQueuedComponent = true;
        _componentDestroyQueue.Add(c);
    }

    public void DestroyLater(GameObject go, float delay) => _delayed.Add((go, _rt.Clock.time + delay));

    /// <summary>Delayed destroys that are due, then everything queued during the frame.</summary>
    public void EndOfFrame()
    {
        if (_delayed.Count > 0)
        {
            // The small tolerance absorbs rounding: queued at time 10 with delay 2, an object is
            // due once the clock reads 11.999999.
            double now = _rt.Clock.time + 1e-6;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].at > now) continue;
                var go = _delayed[i].obj;
                _delayed.RemoveAt(i);
                if (!go._destroyed) QueueDestroy(go);
            }
        }
        int guard = 0;
        // OnDestroy handlers may queue further destroys, so the queues are copied, cleared and
        // checked again, for at most 16 rounds; leftovers wait for the next frame's end.
        while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 16)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c, detach: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in objs) DestroyNow(go);
            }
        }
        if (_listsDirty) Compact();
    }

    /// <summary>Destroys an object and its subtree at once (scene unload and end of frame).</summary>
    public void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        // Children go first, and the copy is needed because each one removes itself from this
        // list. The object is marked destroyed only after its components' OnDestroy has run.
        foreach (var child in go.transform._children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in go._components.ToArray()) DestroyComponentNow(c, detach: false);
        go._destroyed = true;
        var parent = go.transform._parent;
        if (parent != null) parent._children.Remove(go.transform);
        else go._scene?.RemoveRoot(go);
        Runtime.MarkVisualChange();
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c._destroyed) return;
        // OnDisable comes before OnDestroy, and a component that never woke gets neither.
        if (c._enabledState) Disable(c);
        _rt.Sequences.StopAll(c);
        _rt.Timers.CancelAll(c);
        if (c._awoken) Runtime.Guard(c, static x => x.OnDestroy());
        c._destroyed = true;
        if (c._inLists) _listsDirty = true;
        // When the whole object is going, its component list is left as it is.
        if (detach) c._gameObject?._components.Remove(c);
    }

    private void Compact()
    {
        UpdateList.RemoveAll(static c => c._destroyed);
        LateList.RemoveAll(static c => c._destroyed);
        FixedList.RemoveAll(static c => c._destroyed);
        _listsDirty = false;
    }

    /// <summary>
    /// Leaves both destroy queues alone, so destroys already requested still happen at the next
    /// EndOfFrame.
    /// </summary>
    public void ClearPending()
    {
        _pendingStart.Clear();
        _pendingAwake.Clear();
        _delayed.Clear();
    }
}
