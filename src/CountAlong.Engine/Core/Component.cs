using System.Collections;
using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls, in this order:
/// <see cref="Awake"/> when the component is created (or when its object first becomes active; for a
/// scene or template, after the whole tree is built), <see cref="Start"/> once before its first frame
/// step, then per frame <see cref="FixedUpdate"/> (zero or more physics steps of 0.02 s, each followed
/// by the trigger and contact reports), <see cref="Update"/>, the component's timed sequences and
/// repeated steps, <see cref="LateUpdate"/>; and <see cref="OnDestroy"/> at the end of the frame in
/// which it was destroyed. A component only joins the per-frame lists whose hooks it overrides.
/// Exceptions thrown by a hook are logged and the frame goes on.
/// <para>
/// What runs for a component that is disabled, or whose object is inactive:
/// <list type="table">
/// <item><term>frame and physics steps, reports</term><description>only while enabled and active</description></item>
/// <item><term>timed sequences</term><description>keep running while disabled; end for good when the object is deactivated (or the component destroyed)</description></item>
/// <item><term>delayed calls (<see cref="Invoke"/>)</term><description>run when due while disabled; due while the object is inactive, they run in the first frame it is active again</description></item>
/// <item><term>repeated steps (<see cref="InvokeRepeating"/>)</term><description>keep their beat while disabled; skip the ticks that fall while the object is inactive</description></item>
/// </list>
/// </para>
/// </summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _started;
    internal bool _destroyed;
    internal bool _enabledState;
    internal bool _inLists;
    internal bool _startQueued;
    internal bool _destroyQueuedComponent;
    private bool _enabled = true;
    internal readonly HookSet _hooks;

    protected Component() { _hooks = HookSet.For(GetType()); }

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool isDestroyed => _destroyed;

    /// <summary>A disabled component gets no frame or physics steps (see the class comment for sequences and delayed calls).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Current?.Lifecycle.SyncEnabled(this);
            Runtime.MarkVisualChange();
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject != null && _gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>A body started to overlap a trigger volume (called on both sides).</summary>
    public virtual void OnTriggerEnter(GameObject other) { }
    /// <summary>Two colliders touch during this physics step.</summary>
    public virtual void OnCollisionStay(GameObject other) { }
    /// <summary>Two colliders stopped touching.</summary>
    public virtual void OnCollisionExit(GameObject other) { }

    // ----- timed sequences -----

    /// <summary>Runs the sequence at once up to its first wait; it then resumes after each wait until it ends.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime");
        return rt.Sequences.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? c)
    {
        if (c != null) Runtime.Current?.Sequences.Stop(c);
    }

    public void StopAllCoroutines() => Runtime.Current?.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public RepeatHandle Invoke(Action action, float delaySeconds) =>
        Runtime.Current!.Timers.Add(this, action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/>.</summary>
    public RepeatHandle InvokeRepeating(Action action, float delaySeconds, float intervalSeconds) =>
        Runtime.Current!.Timers.Add(this, action, delaySeconds, Math.Max(intervalSeconds, 1e-4f));

    /// <summary>Cancels every pending call made by <see cref="Invoke"/> or <see cref="InvokeRepeating"/> of this component.</summary>
    public void CancelInvoke() => Runtime.Current?.Timers.CancelAll(this);

    public bool IsInvoking() => Runtime.Current?.Timers.HasAny(this) ?? false;

    // ----- creating objects -----

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template.Instantiate(parent);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => GameObject.Destroy(obj, delaySeconds);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.name}";
}

/// <summary>Which lifecycle hooks a component type overrides; found once per type.</summary>
internal sealed class HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    public bool Update, LateUpdate, FixedUpdate, Triggers;

    public static HookSet For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new HookSet
            {
                Update = Overrides(t, nameof(Component.Update)),
                LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
                FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                Triggers = Overrides(t, nameof(Component.OnTriggerEnter), typeof(GameObject))
                    || Overrides(t, nameof(Component.OnCollisionStay), typeof(GameObject))
                    || Overrides(t, nameof(Component.OnCollisionExit), typeof(GameObject)),
            };
            Cache[t] = h;
            return h;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.ComponentsKept)]
    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, null, args, null);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
