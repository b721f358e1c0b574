namespace CountAlong.Drawing;

/// <summary>What was noted of each texture by its GL id, found without a look-up by name.</summary>
internal sealed class TextureTable<T> where T : class
{
    private T?[] _byId = new T?[256];

    public void Add(uint id, T value)
    {
        if (id == 0) return;
        if (id >= _byId.Length) Array.Resize(ref _byId, (int)Math.Max(id + 1, _byId.Length * 2));
        _byId[id] = value;
    }

    public T? For(uint id) => id < _byId.Length ? _byId[id] : null;

    public void Forget(uint id)
    {
        if (id < _byId.Length) _byId[id] = null;
    }
}
