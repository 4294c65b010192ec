using System.Diagnostics.CodeAnalysis;

namespace Dashblade.Engine;

/// <summary>
/// Base of everything that lives in the world and can be destroyed.
/// A destroyed object reads as gone at once: <see cref="EngineObjectExtensions.IsAlive"/>
/// is false from the moment <c>Destroy</c> is called, and stays false.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    /// <summary>Its destroy hooks have run; with <see cref="spentPass"/> it tells when it can be reused.</summary>
    internal bool spent;
    internal int spentPass;

    public string name { get; set; } = "";

    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case GameObject go: go.world.Destroy(go); break;
            case Component c: c.world.Destroy(c); break;
        }
    }

    public static void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.surviveLoad = true;

    public override string ToString() => name;
}

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether an object still exists: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>
    /// True for an object whose destruction has run to its end (its OnDisable and OnDestroy
    /// hooks, its removal from the world's lists): it can be made live again
    /// (<see cref="GameObject.Renew"/>, <see cref="GameObject.AddReused{T}"/>).
    /// </summary>
    public static bool IsSpent([NotNullWhen(true)] this EngineObject? obj) => obj switch
    {
        GameObject go => go.world.CanReuse(go),
        Component c => c.world.CanReuse(c),
        _ => false,
    };
}
