using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// Reuses short-lived effect objects: an effect disables its component when it has played,
/// and the next request takes it again. The objects stay active (switching components is
/// free; activating objects is not). Objects lost to a scene change are dropped and
/// made anew on demand.
/// </summary>
public sealed class EffectPool<T> where T : Component, new()
{
    readonly List<T> items = new();
    readonly string objectName;

    public EffectPool(string objectName) => this.objectName = objectName;

    /// <summary>Live objects held, in use or idle.</summary>
    public int count
    {
        get
        {
            Purge();
            return items.Count;
        }
    }

    /// <summary>An idle effect, still disabled: set it up, then enable it.</summary>
    public T Get(Transform root)
    {
        Purge();
        foreach (var item in items)
            if (!item.enabled) return item;
        var c = New(root);
        items.Add(c);
        return c;
    }

    /// <summary>Makes sure at least <paramref name="n"/> objects exist.</summary>
    public void Warm(Transform root, int n)
    {
        Purge();
        while (items.Count < n)
        {
            items.Add(New(root));
        }
    }

    T New(Transform root)
    {
        var c = new GameObject(objectName, root).AddComponent<T>();
        c.enabled = false;
        return c;
    }

    void Purge()
    {
        for (var i = items.Count - 1; i >= 0; i--)
            if (!items[i].IsAlive()) items.RemoveAt(i);
    }
}
