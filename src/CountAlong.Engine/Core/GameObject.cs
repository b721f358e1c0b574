namespace CountAlong.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. Made with
/// <c>new GameObject(name, parent)</c> in the current scene; destroyed at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> _components = new();
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene? _scene;
    internal bool _surviving;
    private string _name;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        _name = name;
        transform = new Transform(this);
        if (parent != null)
        {
            transform._parent = parent;
            parent._children.Add(transform);
            _scene = parent.gameObject._scene;
        }
        else
        {
            Runtime.Current?.Scenes.ActiveScene?.AddRoot(this);
        }
        Runtime.MarkVisualChange();
    }

    public GameObject(string name, GameObject parent) : this(name, parent.transform) { }

    public string name { get => _name; set { _name = value; } }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    public bool isDestroyed => _destroyed;

    /// <summary>The scene holding the root of this object.</summary>
    public Scene? scene
    {
        get
        {
            var t = transform;
            while (t._parent != null) t = t._parent;
            return t.gameObject._scene;
        }
    }

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t._parent)
                if (!t.gameObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive);
        Runtime.MarkVisualChange();
    }

    internal void OnHierarchyChanged()
    {
        var root = transform.root.gameObject;
        if (root != this) _scene = null;
        // Activation may have changed under a new parent; let components catch up.
        Runtime.Current?.Lifecycle.SyncActivation(this);
    }

    internal void PropagateActivation(bool active)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        if (active) rt.Lifecycle.OnBecameActive(this);
        else rt.Lifecycle.OnBecameInactive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (scene builders that set fields before it wakes).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c._gameObject != null) throw new InvalidOperationException("component is already attached");
        c._gameObject = this;
        if (c is RectTransform rect) transform._rect = rect;
        _components.Add(c);
        // A graphic is drawn in a rectangle: the object gets one with it, before anything wakes.
        if (c is Graphic g) g._rect = UI.AddRect(this);
        Runtime.Current?.Lifecycle.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go._components)
                if (!c._destroyed && c is T t) into.Add(t);
            foreach (var child in go.transform._children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Calls the public or private parameterless method of that name on every component of this object.</summary>
    public void SendMessage(string methodName)
    {
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            var m = MethodCache.Find(c.GetType(), methodName);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException e) { Runtime.ReportException(e.InnerException ?? e); }
        }
    }

    // ----- finding -----

    /// <summary>The first active object with this name, or at this path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current?.Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current?.Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current?.Scenes.FindAllWithTag(tag) ?? Array.Empty<GameObject>();

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current?.Scenes.FindObjectOfType<T>();

    // ----- destroying -----

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj._destroyed) return;
        var rt = Runtime.Current;
        if (rt == null) return;
        if (delaySeconds > 0f) rt.Lifecycle.DestroyLater(obj, delaySeconds);
        else rt.Lifecycle.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyed) return;
        Runtime.Current?.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        root._surviving = true;
    }

    public override string ToString() => _name;
}
