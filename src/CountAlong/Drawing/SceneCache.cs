using System.Runtime.InteropServices;

namespace CountAlong.Drawing;

/// <summary>
/// Values kept by name, each with the scene it was last used in. After a scene change, what the new
/// scene has not used can be taken out: a game visited once does not keep its pictures for the rest
/// of the session. Looking a value up allocates nothing.
/// </summary>
internal sealed class SceneCache<T>
{
    private struct Slot
    {
        public T Value;
        public int Scene;
    }

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private int _scene;

    public int Count => _slots.Count;

    /// <summary>The value kept for <paramref name="name"/>, noted as used by the current scene.</summary>
    public bool TryUse(string name, out T value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, name);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
        {
            value = default!;
            return false;
        }
        slot.Scene = _scene;
        value = slot.Value;
        return true;
    }

    /// <summary>Keeps <paramref name="value"/> for <paramref name="name"/>, used by the current scene.</summary>
    public void Add(string name, T value) => _slots[name] = new Slot { Value = value, Scene = _scene };

    /// <summary>Puts <paramref name="value"/> in the place of what is kept for <paramref name="name"/>, which it returns; false when nothing is.</summary>
    public bool Replace(string name, T value, out T was)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, name);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
        {
            was = default!;
            return false;
        }
        was = slot.Value;
        slot.Value = value;
        return true;
    }

    /// <summary>A new scene starts: from now on only what it uses counts as used.</summary>
    public void NewScene() => _scene++;

    /// <summary>Takes out every value the current scene has not used, adding it to <paramref name="into"/>.</summary>
    public void TakeUnused(List<T> into)
    {
        foreach (var (name, slot) in _slots)
        {
            if (slot.Scene == _scene) continue;
            into.Add(slot.Value);
            _slots.Remove(name);
        }
    }

    /// <summary>Takes out every value.</summary>
    public void TakeAll(List<T> into)
    {
        foreach (var slot in _slots.Values) into.Add(slot.Value);
        _slots.Clear();
    }
}
