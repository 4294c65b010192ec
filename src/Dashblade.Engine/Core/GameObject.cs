namespace Dashblade.Engine;

/// <summary>
/// A scene object: a name, an active flag, a <see cref="Transform"/> and components.
///
/// Rules:
/// - A component added to an object that is active in the hierarchy wakes at once:
///   its init callback, then <c>Awake</c>, then <c>OnEnable</c>. It gets <c>Start</c> at the
///   next start step of the frame loop and its first <c>Update</c> in that frame; a component
///   added during <c>Update</c> therefore first updates in the next frame.
/// - A component added to an inactive object wakes when the object first becomes active.
/// - An object deactivated inside an <c>Awake</c> gets no <c>OnEnable</c>; components of it that
///   had not woken yet wake when it is activated again.
/// - <c>Destroy</c> during a frame: the object (with its children and components) reads as
///   gone at once and runs no further hooks; <c>OnDisable</c> and <c>OnDestroy</c> run in the
///   destruction step at the end of the frame.
/// - Deactivation stops the step routines of every component below it; delayed calls survive
///   deactivation and end with destruction (components cancel their own when they need to).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool surviveLoad;
    internal int sceneGeneration;

    /// <summary>The world this object lives in: its parent's, else the world current when it was made.</summary>
    public GameWorld world { get; }

    public Transform transform { get; }
    public string tag { get; set; } = "";
    public int layer { get; set; }

    public GameObject(string name = "GameObject", Transform? parent = null, bool active = true)
    {
        this.name = name;
        activeSelfFlag = active;
        world = parent?.gameObject.world ?? GameWorld.current;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent, false);
        world.Register(this);
    }

    /// <summary>
    /// <paramref name="spent"/> made live again as <c>new GameObject(name, parent)</c> makes an
    /// object: at the end of the world's object list, active, with a fresh transform under
    /// <paramref name="parent"/>, no children and no components (the components added next wake
    /// as on a new object). That needs an object of this world whose destruction has run to its
    /// end (<see cref="EngineObjectExtensions.IsSpent"/>); otherwise, or for null, a new object
    /// is made. Whatever kept the old object must have let it go: it reads as alive again.
    /// </summary>
    public static GameObject Renew(GameObject? spent, string name, Transform? parent = null)
    {
        var world = parent?.gameObject.world ?? GameWorld.current;
        if (spent is null || !world.CanReuse(spent)) return new GameObject(name, parent);
        world.Revive(spent, name, parent);
        return spent;
    }

    internal void ResetToNew(string newName)
    {
        name = newName;
        activeSelfFlag = true;
        surviveLoad = false;
        tag = "";
        layer = 0;
        components.Clear();
        destroyed = spent = false;
        spentPass = 0;
        transform.ResetToNew();
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    public bool survivesSceneLoad => transform.root.gameObject.surviveLoad;

    public void SetActive(bool value) => world.SetActive(this, value);

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        world.AttachComponent(this, c, init);
        return c;
    }

    /// <summary>
    /// Adds a component that <paramref name="init"/> sets up from <paramref name="state"/> before
    /// it wakes, like the overload above; with a static <paramref name="init"/> nothing is
    /// allocated for the set-up (for objects made often).
    /// </summary>
    public T AddComponent<T, TState>(TState state, Action<T, TState> init) where T : Component, new()
    {
        var c = new T();
        world.AttachComponent(this, c, state, init);
        return c;
    }

    /// <summary>
    /// Adds <paramref name="spent"/> again as if it were new (its own fields reset by
    /// <see cref="Component.ResetToNew"/>, then Awake and OnEnable as for a new component, Start
    /// in the next start step; delayed calls and routines it left are cancelled). A component
    /// that is not spent, of another type or world, or whose type cannot be reset is not taken:
    /// a new one is added instead.
    /// </summary>
    public T AddReused<T>(T? spent) where T : Component, new()
    {
        var c = spent is not null && spent.GetType() == typeof(T) && world.CanReuse(spent) && world.Renew(spent) ? spent : new T();
        world.AttachComponent(this, c, null);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        world.AttachComponent<Component>(this, c, null);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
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
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public IReadOnlyList<Component> GetAllComponents() => components;

    /// <summary>
    /// Calls the method <paramref name="methodName"/> on every component of this object that
    /// has one (no parameter, or one that takes <paramref name="arg"/>). With
    /// <paramref name="requireReceiver"/> an object without such a method is an error.
    /// </summary>
    [ThreadStatic] static object?[]? messageArgs;

    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = true)
    {
        if (destroyed) return;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var m = MethodCache.FindMessage(c.GetType(), methodName);
            if (m is null) continue;
            received = true;
            if (!m.takesArgument)
            {
                m.method.Invoke(c, null);
                continue;
            }
            // One argument array per thread: the call has copied it before a handler could send again.
            var args = messageArgs ??= new object?[1];
            args[0] = arg;
            try { m.method.Invoke(c, args); }
            finally { args[0] = null; }
        }
        if (!received && requireReceiver)
            throw new MissingMethodException($"SendMessage '{methodName}' on '{name}' has no receiver");
    }

    public static GameObject? Find(string name) => World.Find(name);

    public static void Destroy(GameObject? go) => EngineObject.Destroy(go);
}
