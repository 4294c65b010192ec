using System.Runtime.CompilerServices;

namespace Dashblade.Engine;

/// <summary>
/// All state of one game: its objects and components, clock, random source, delayed calls,
/// step routines, scenes, input, preferences and the game's own per-world values
/// (<see cref="WorldLocal{T}"/>). Several worlds can run side by side in one process, each
/// stepped by one thread at a time.
///
/// The engine's static names (<see cref="Time"/>, <see cref="Rand"/>, <see cref="World"/>,
/// <see cref="Input"/>, <see cref="SceneManager"/>, ...) read the world that is current on the
/// calling thread: the one a host made current, or the one being stepped by
/// <see cref="RunFrame"/>. A thread that never set one gets its own on first use.
///
/// Frame order (<see cref="RunFrame"/>):
/// 1. time advances, input is polled (the UI takes its touches first; while the game's
///    input is held back, the rest of the frame's input is then dropped);
/// 2. <c>Start</c> of components that have not started;
/// 3. <c>Update</c>;
/// 4. delayed calls that are due, then step routines;
/// 5. <c>LateUpdate</c>;
/// 6. a requested scene load: the objects that do not survive are destroyed;
/// 7. destruction: <c>OnDisable</c> and <c>OnDestroy</c> of everything destroyed this frame;
/// 8. the new scene's builder runs, if a load happened;
/// then the host draws.
/// Changes to the lists made during a step are buffered and take effect at the next step.
/// </summary>
public sealed class GameWorld
{
    [ThreadStatic] static GameWorld? threadWorld;
    static int slotCount;

    /// <summary>The world of the calling thread.</summary>
    public static GameWorld current
    {
        get => threadWorld ??= new GameWorld();
        set => threadWorld = value;
    }

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = threadWorld;
        threadWorld = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        readonly GameWorld? previous;
        internal Scope(GameWorld? previous) => this.previous = previous;
        public void Dispose() => threadWorld = previous;
    }

    readonly List<GameObject> objects = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> updaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<EngineObject> destroyQueue = new();
    internal readonly Scheduler scheduler = new();
    internal readonly RoutineRunner routines = new();
    internal readonly SceneList scenes = new();
    internal readonly InputState input = new();
    object?[] slots = new object?[Math.Max(16, Volatile.Read(ref slotCount))];
    bool drawing;
    // Destruction passes run to their end; an object spent in an earlier pass can be reused.
    int destroyPass;

    /// <summary>This world's clock, advanced once per frame.</summary>
    public GameClock clock { get; } = new();
    /// <summary>This world's random source; a run replays from its seed.</summary>
    public RandomSource random { get; } = new(12345);
    /// <summary>This world's preferences store.</summary>
    public IPreferences prefs { get; set; } = new MemoryPreferences();
    /// <summary>
    /// Another world whose camera, scene objects and interface are drawn in place of this
    /// world's camera and scene objects, under this world's own interface (a recorded run
    /// watched over a finished one). Null: this world draws itself.
    /// </summary>
    public GameWorld? shownWorld { get; set; }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal StrongBox<T> Slot<T>(int index, Func<T>? initial)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        if (slots[index] is StrongBox<T> box) return box;
        box = new StrongBox<T>(initial is null ? default! : initial());
        slots[index] = box;
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal StrongBox<T>? FastSlot<T>(int index)
    {
        var s = slots;
        return (uint)index < (uint)s.Length ? s[index] as StrongBox<T> : null;
    }

    /// <summary>Runs between the input poll and <c>Start</c>; the UI uses it to take touches.</summary>
    public event Action? afterInputPoll;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> allObjects => objects;
    public int componentCount { get; private set; }
    public int scheduledCallCount => scheduler.count;
    public int routineCount => routines.count;

    /// <summary>Destroys everything at once, without hooks; used by hosts when they start.</summary>
    public void Reset()
    {
        foreach (var go in objects) MarkDestroyed(go);
        objects.Clear();
        startQueue.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        destroyQueue.Clear();
        scheduler.Clear();
        routines.Clear();
        componentCount = 0;
        afterInputPoll = null;
        drawing = false;
    }

    /// <summary>One frame in the order above, given the unscaled time since the last frame.</summary>
    public void RunFrame(float unscaledDelta)
    {
        using var _ = Enter();
        clock.Advance(unscaledDelta);
        input.Poll();
        afterInputPoll?.Invoke();
        input.HoldBackFromGame();
        RunStarts();
        RunList(updaters, static c => c.Update(), "Update");
        scheduler.RunDue();
        routines.StepAll();
        RunList(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");
        var built = scenes.ProcessPendingLoad(this);
        ProcessDestroyed();
        if (built is null) return;
        try { built(); }
        catch (Exception e) { Log.Exception(e, $"building scene '{scenes.activeScene.name}'"); }
        ProcessDestroyed();
    }

    /// <summary>While true, changes to the object lists are refused (the host is drawing).</summary>
    public bool isDrawing { get => drawing; set => drawing = value; }

    public void SetPaused(bool paused)
    {
        using var _ = Enter();
        foreach (var go in objects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c.isActiveAndEnabled && c.awoken) Guard(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    internal void Register(GameObject go)
    {
        RefuseWhileDrawing();
        go.sceneGeneration = scenes.generation;
        objects.Add(go);
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal void AttachComponent<T>(GameObject go, T c, Action<T>? init) where T : Component
    {
        BeginAttach(go, c);
        init?.Invoke(c);
        if (go.activeInHierarchy) Wake(c);
    }

    internal void AttachComponent<T, TState>(GameObject go, T c, TState state, Action<T, TState> init) where T : Component
    {
        BeginAttach(go, c);
        init(c, state);
        if (go.activeInHierarchy) Wake(c);
    }

    void BeginAttach(GameObject go, Component c)
    {
        RefuseWhileDrawing();
        if (go.destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{go.name}'");
        c.gameObject = go;
        c.name = go.name;
        go.components.Add(c);
        componentCount++;
    }

    void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake(), "Awake");
        }
        if (c.isActiveAndEnabled && !c.enabledHookCalled) CallEnable(c);
    }

    void CallEnable(Component c)
    {
        c.enabledHookCalled = true;
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            startQueue.Add(c);
        }
        Guard(c, static x => x.OnEnable(), "OnEnable");
    }

    void CallDisable(Component c)
    {
        if (!c.enabledHookCalled) return;
        c.enabledHookCalled = false;
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void SetEnabled(Component c, bool value)
    {
        if (c.enabledFlag == value) return;
        c.enabledFlag = value;
        if (c.destroyed || !c.awoken || !c.gameObject.activeInHierarchy) return;
        if (value) CallEnable(c); else CallDisable(c);
    }

    internal void SetActive(GameObject go, bool value)
    {
        if (go.activeSelfFlag == value || go.destroyed) return;
        var wasActive = go.activeInHierarchy;
        go.activeSelfFlag = value;
        OnHierarchyChanged(go, wasActive);
    }

    /// <summary>Runs the wake, enable or disable hooks below <paramref name="go"/> after its active state in the hierarchy may have changed.</summary>
    internal void OnHierarchyChanged(GameObject go, bool wasActive)
    {
        var isActive = go.activeInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Activate(go);
        else
        {
            routines.StopBelow(go);
            Deactivate(go);
        }
    }

    void Activate(GameObject go)
    {
        if (!go.activeInHierarchy) return; // an Awake below deactivated it
        // Index loops over a count taken first: components or children added by a hook
        // wake by themselves, and activation allocates nothing.
        var n = go.components.Count;
        for (var i = 0; i < n && i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            if (!go.activeInHierarchy) return;
            Wake(c);
        }
        var children = go.transform.children;
        n = children.Count;
        for (var i = 0; i < n && i < children.Count; i++)
            if (children[i].gameObject.activeSelfFlag) Activate(children[i].gameObject);
    }

    void Deactivate(GameObject go)
    {
        var n = go.components.Count;
        for (var i = 0; i < n && i < go.components.Count; i++)
            if (!go.components[i].destroyed) CallDisable(go.components[i]);
        var children = go.transform.children;
        n = children.Count;
        for (var i = 0; i < n && i < children.Count; i++)
            if (children[i].gameObject.activeSelfFlag) Deactivate(children[i].gameObject);
    }

    internal void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        RefuseWhileDrawing();
        destroyQueue.Add(go);
        MarkDestroyed(go);
    }

    internal void Destroy(Component c)
    {
        if (c.destroyed) return;
        RefuseWhileDrawing();
        c.destroyed = true;
        destroyQueue.Add(c);
    }

    void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
    }

    internal void DestroyAllExceptSurvivors()
    {
        foreach (var go in objects)
            if (!go.destroyed && go.transform.parent is null && !go.surviveLoad) Destroy(go);
    }

    void ProcessDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        // Hooks below may destroy more objects; they are handled in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go:
                    RunDestroyHooks(go);
                    go.transform.DetachFromParent();
                    break;
                case Component c:
                    FinishComponent(c);
                    c.gameObject.components.Remove(c);
                    break;
            }
        }
        destroyQueue.Clear();
        objects.RemoveAll(static go => go.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        startQueue.RemoveAll(static c => c.destroyed);
        destroyPass++;
    }

    internal bool CanReuse(GameObject go) => go.world == this && go.spent && go.spentPass < destroyPass;

    internal bool CanReuse(Component c) => c.world == this && c.spent && c.spentPass < destroyPass;

    /// <summary>A spent object back in the world as a new one: at the end of the object list, its components to be added again.</summary>
    internal void Revive(GameObject go, string name, Transform? parent)
    {
        RefuseWhileDrawing();
        go.ResetToNew(name);
        if (parent != null) go.transform.SetParent(parent, false);
        Register(go);
    }

    /// <summary>
    /// Readies a spent component to be attached as a new one: the engine's flags as on a new
    /// component, its own fields by <see cref="Component.ResetToNew"/>, the delayed calls and
    /// routines it left cancelled. False where its type cannot be reset.
    /// </summary>
    internal bool Renew(Component c)
    {
        if (!c.ResetToNew()) return false;
        c.gameObject.components.Remove(c); // its old object's list, unless that object was renewed already
        c.awoken = c.started = c.enabledHookCalled = c.queuedForStart = c.inUpdateList = c.inLateList = false;
        c.enabledFlag = true;
        c.destroyed = c.spent = false;
        c.spentPass = 0;
        c.name = "";
        scheduler.Cancel(c, null);
        routines.StopOwnedBy(c);
        return true;
    }

    // Copies of the lists a destroy walks (hooks may change them), kept for the next destroys.
    readonly Stack<List<Component>> spareComponentLists = new();
    readonly Stack<List<Transform>> spareChildLists = new();

    void RunDestroyHooks(GameObject go)
    {
        if (!spareComponentLists.TryPop(out var components)) components = new List<Component>();
        components.AddRange(go.components);
        foreach (var c in components) FinishComponent(c);
        components.Clear();
        spareComponentLists.Push(components);
        go.spent = true;
        go.spentPass = destroyPass;
        if (!spareChildLists.TryPop(out var children)) children = new List<Transform>();
        children.AddRange(go.transform.children);
        foreach (var child in children) RunDestroyHooks(child.gameObject);
        children.Clear();
        spareChildLists.Push(children);
    }

    void FinishComponent(Component c)
    {
        if (c.awoken && c.enabledHookCalled)
        {
            c.enabledHookCalled = false;
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.awoken)
        {
            c.awoken = false;
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.spent = true;
        c.spentPass = destroyPass;
        componentCount--;
    }

    void RunStarts()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.queuedForStart = false;
            if (!c.isActiveAndEnabled || c.started) continue;
            c.started = true;
            Guard(c, static x => x.Start(), "Start");
            var type = c.GetType();
            if (!c.inUpdateList && MethodCache.Overrides(type, nameof(Component.Update)))
            {
                c.inUpdateList = true;
                updaters.Add(c);
            }
            if (!c.inLateList && MethodCache.Overrides(type, nameof(Component.LateUpdate)))
            {
                c.inLateList = true;
                lateUpdaters.Add(c);
            }
        }
        startQueue.Clear();
    }

    void RunList(List<Component> list, Action<Component> hook, string hookName)
    {
        var n = list.Count; // components that start during this step wait for the next frame
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.enabledFlag && !c.destroyed && c.gameObject.activeInHierarchy) Guard(c, hook, hookName);
        }
    }

    void Guard(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{hookName} on '{c.gameObject.name}'"); }
    }

    void RefuseWhileDrawing()
    {
        if (drawing) throw new InvalidOperationException("The scene cannot change while it is being drawn");
    }
}
