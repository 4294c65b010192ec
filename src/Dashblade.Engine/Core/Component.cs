using System.Collections;

namespace Dashblade.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks run in the frame order written down
/// in <see cref="World"/>; an inactive object or a disabled component runs none of them.
/// </summary>
public abstract class Component : EngineObject
{
    internal bool awoken, started, enabledHookCalled, queuedForStart, inUpdateList, inLateList;
    internal bool enabledFlag = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    /// <summary>The world this component lives in.</summary>
    public GameWorld world => gameObject.world;

    public bool enabled
    {
        get => enabledFlag;
        set => world.SetEnabled(this, value);
    }

    public bool isActiveAndEnabled => !destroyed && enabledFlag && gameObject.activeInHierarchy;
    /// <summary>True once <c>Start</c> has run.</summary>
    public bool hasStarted => started;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Sets the fields of this component's own type back to how a new one starts, so that a
    /// spent one can be added again (<see cref="GameObject.AddReused{T}"/>): its hooks then run
    /// as on a new component. False (the default) where a type does not support it; a new
    /// component is made instead.
    /// </summary>
    protected internal virtual bool ResetToNew() => false;

    // Delayed calls by name, on scaled time.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public ScheduledCall Invoke(string methodName, float delay) => world.scheduler.Invoke(this, methodName, delay, -1f);

    public ScheduledCall InvokeRepeating(string methodName, float delay, float repeatRate) =>
        world.scheduler.Invoke(this, methodName, delay, repeatRate);

    public void CancelInvoke() => world.scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName)
    {
        MethodCache.RequireInvokable(GetType(), methodName);
        world.scheduler.Cancel(this, methodName);
    }

    public bool IsInvoking(string methodName) => world.scheduler.IsInvoking(this, methodName);

    // Step routines.

    public Routine StartCoroutine(IEnumerator routine) => world.routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = true) =>
        gameObject.SendMessage(methodName, arg, requireReceiver);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new() => gameObject.AddComponent(init);
}
