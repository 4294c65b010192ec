using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// Reuses short-lived effect objects: an effect deactivates its object when it has played,
/// and the next request takes it again. Objects lost to a scene change are dropped and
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

    /// <summary>An idle effect, still inactive: set it up, then activate it.</summary>
    public T Get(Transform root)
    {
        Purge();
        foreach (var item in items)
            if (!item.gameObject.activeSelf) return item;
        var go = new GameObject(objectName, root, active: false);
        var c = go.AddComponent<T>();
        items.Add(c);
        return c;
    }

    /// <summary>Makes sure at least <paramref name="n"/> objects exist.</summary>
    public void Warm(Transform root, int n)
    {
        Purge();
        while (items.Count < n)
        {
            var go = new GameObject(objectName, root, active: false);
            items.Add(go.AddComponent<T>());
        }
    }

    void Purge()
    {
        for (var i = items.Count - 1; i >= 0; i--)
            if (!items[i].IsAlive()) items.RemoveAt(i);
    }
}
