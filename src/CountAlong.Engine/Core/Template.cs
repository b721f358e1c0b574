namespace CountAlong.Engine;

/// <summary>
/// An object template: code that builds a fresh object tree. Instantiating builds the whole tree
/// before any of its components wakes.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>Builds a fresh tree under <paramref name="parent"/>; its root is named like a copy, "NAME(Clone)".</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime");
        using (rt.Lifecycle.Construct())
        {
            var go = new GameObject(name + "(Clone)", parent);
            try { _build(go); }
            catch (Exception e) { Runtime.ReportException(e); }
            return go;
        }
    }
}
