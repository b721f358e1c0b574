/*
 * Keeps the root objects of the loaded scene, the table of scene builders, and the manager that
 * swaps scenes and searches them. LoadScene only records a registered name; Runtime.Frame calls
 * ApplyPending at the end of the frame, and LoadNow then destroys the old roots, carries survivors
 * over and runs the builder. Lookups start at the active scene's roots and walk down, leaving out
 * inactive branches.
 */
namespace CountAlong.Engine;

/// <summary>The root objects of one loaded scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) { this.name = name; }

    public string name { get; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => Roots;

    /// <summary>
    /// Does not take the object out of an earlier scene's list; callers do that first, as LoadNow
    /// and Transform.SetParent do. Adding a root twice leaves its place unchanged.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        if (go._scene == this && Roots.Contains(go)) return;
        go._scene = this;
        Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        Roots.Remove(go);
        // Cleared only while it still points here, so an object already handed to another scene
        // keeps that link.
        if (go._scene == this) go._scene = null;
    }
}

/// <summary>Scenes are code: a builder registered under a name makes the scene's objects.</summary>
public static class SceneRegistry
{
    /// <summary>
    /// Static, so builders outlive a single Runtime. Names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces its builder.
    /// </summary>
    public static void Register(string name, Action<Scene> build) => Builders[name] = build;
    public static bool Contains(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> Names => Builders.Keys;
    internal static Action<Scene>? Get(string name) => Builders.TryGetValue(name, out var b) ? b : null;
}

/// <summary>Loads scenes by name; a change asked for during a frame takes effect after that frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    /// <summary>
    /// Holds one request at most: the last valid LoadScene call in a frame wins, and an unknown
    /// name leaves an earlier request standing.
    /// </summary>
    private string? _pending;

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        // A nameless empty scene, so lookups work before the first load.
        ActiveScene = new Scene("");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and its components woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for a scene change after the current frame; an unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Write("Scene not registered: " + name);
            return;
        }
        _pending = name;
    }

    public bool HasPending => _pending != null;

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        // Cleared before loading, so a LoadScene call made by the builder or a SceneLoaded handler
        // stays pending for the next frame.
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Destroys every object, surviving ones too, when the game ends.</summary>
    internal void UnloadAll()
    {
        _pending = null;
        // Walks a copy, because the root list may change while objects are destroyed.
        foreach (var root in ActiveScene.Roots.ToArray()) _rt.Lifecycle.DestroyNow(root);
    }

    /// <summary>Replaces the current scene at once (start-up and the end of a frame).</summary>
    internal void LoadNow(string name)
    {
        // Looked up before anything is destroyed, so an unknown name leaves the current scene
        // intact.
        var build = SceneRegistry.Get(name);
        if (build == null)
        {
            Log.Write("Scene not registered: " + name);
            return;
        }
        var old = ActiveScene;
        var survivors = new List<GameObject>();
        foreach (var root in old.Roots.ToArray())
        {
            if (root._surviving && !root._destroyed) survivors.Add(root);
            else _rt.Lifecycle.DestroyNow(root);
        }
        var scene = new Scene(name);
        foreach (var s in survivors)
        {
            // Survivors enter the new root list first and in their old order, so searches meet
            // them before the builder's objects.
            old.Roots.Remove(s);
            scene.AddRoot(s);
        }
        // Switched before the builder runs, so lookups and reparenting done while building reach
        // the new scene.
        ActiveScene = scene;
        _rt.Clock.sceneLoadTime = _rt.Clock.time;
        using (_rt.Lifecycle.Construct())
        {
            // A builder that throws is reported and the scene keeps what was made so far;
            // SceneLoaded is still raised.
            try { build(scene); }
            catch (Exception e) { Runtime.ReportException(e); }
        }
        Runtime.MarkVisualChange();
        SceneLoaded?.Invoke(scene);
    }

    // ----- finding -----

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // A slash ties the search to a root: "/A" matches only a root named A, while "A"
            // matches at any depth. "A/B/C" looks for root A, then for "B/C" below it.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in ActiveScene.Roots)
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                // Transform.Find also returns inactive objects, hence the check. On a miss the
                // loop goes on to the next root of the same name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in ActiveScene.Roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Stopping at an inactive object skips its whole branch, so testing activeSelf from the
        // root down amounts to testing activeInHierarchy.
        if (!go.activeSelf || go._destroyed) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform._children)
        {
            var f = FindByName(child.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        // Walked by hand: a game may look a tag up every frame while nothing carries it, and that must not allocate.
        var roots = ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTagged(roots[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTagged(GameObject go, string tag)
    {
        if (!go.activeSelf || go._destroyed) return null;
        if (go.tag == tag) return go;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindTagged(children[i].gameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The walk is finished before the array is returned, so callers may change the hierarchy while
    /// looping over it.
    /// </summary>
    public GameObject[] FindAllWithTag(string tag) => AllActive().Where(g => g.tag == tag).ToArray();

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in AllActive())
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every active object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllActive()
    {
        var stack = new Stack<GameObject>();
        // Pushed in reverse because a stack pops the last item first: roots A, B go in as B, A and
        // come out as A, B.
        for (int i = ActiveScene.Roots.Count - 1; i >= 0; i--) stack.Push(ActiveScene.Roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.activeSelf || go._destroyed) continue;
            yield return go;
            // Read only when the caller asks for the next object, so children added to or removed
            // from this one meanwhile are taken into account.
            var ch = go.transform._children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].gameObject);
        }
    }
}
