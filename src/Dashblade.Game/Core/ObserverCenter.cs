using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>One queued delivery of a posted message.</summary>
public class Notification
{
    string methodName;
    object? data;
    GameObject receiver;

    public Notification(string methodName, object? data, GameObject receiver)
    {
        this.methodName = methodName;
        this.data = data;
        this.receiver = receiver;
    }

    public string MethodName { get => methodName; set => methodName = value; }
    public object? Data { get => data; set => data = value; }
    public GameObject Receiver { get => receiver; set => receiver = value; }
}

/// <summary>
/// The process-wide message bus. Senders post under a key; every live receiver of the key
/// gets the payload through its registered handler in the bus's late step.
/// Keys: "OnInput" (int side), "OnEnemyKilled" (EnemyKillInfo), "OnPlayerKilled" (int 0).
/// </summary>
public class ObserverCenter : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public ObserverCenter? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static ObserverCenter? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public readonly Dictionary<string, Dictionary<GameObject, string>> observers = new();
    public readonly List<Notification> notifications = new();
    public readonly object lockObj = new();
    readonly List<Notification> delivering = new();
    readonly Stack<Notification> spare = new();

    Notification TakeNotification(string methodName, object? data, GameObject receiver)
    {
        if (!spare.TryPop(out var n)) return new Notification(methodName, data, receiver);
        n.MethodName = methodName;
        n.Data = data;
        n.Receiver = receiver;
        return n;
    }

    public static ObserverCenter GetInstance()
    {
        if (instance.IsAlive()) return instance;
        var go = new GameObject("ObserverCenter");
        instance = go.AddComponent<ObserverCenter>();
        DontDestroyOnLoad(go);
        return instance;
    }

    public void AddObserver(string key, string methodName, GameObject obj)
    {
        if (!observers.TryGetValue(key, out var receivers))
        {
            receivers = new Dictionary<GameObject, string>();
            observers.Add(key, receivers);
        }
        receivers[obj] = methodName;
        if (obj.GetComponent<ObserverRemover>() is null) obj.AddComponent<ObserverRemover>();
    }

    public void PostMessage(string key, object? data)
    {
        lock (lockObj)
        {
            if (!observers.TryGetValue(key, out var receivers)) return;
            foreach (var (receiver, methodName) in receivers)
            {
                if (!receiver.IsAlive())
                {
                    Log.Info(key + " has a null object");
                    continue;
                }
                try
                {
                    notifications.Add(TakeNotification(methodName, data, receiver));
                }
                catch (Exception e)
                {
                    Log.Info(key + " is inactive. Ex:" + e.Message);
                }
            }
        }
    }

    public void RemoveObserver(GameObject obj)
    {
        foreach (var receivers in observers.Values) receivers.Remove(obj);
    }

    protected override void LateUpdate()
    {
        if (!Monitor.TryEnter(lockObj)) return;
        try
        {
            if (notifications.Count == 0) return;
            // Deliver from a copy: a message posted by a handler waits for the next late step.
            delivering.AddRange(notifications);
            notifications.Clear();
            foreach (var n in delivering)
            {
                if (!n.Receiver.IsAlive()) continue;
                try { n.Receiver.SendMessage(n.MethodName, n.Data, requireReceiver: false); }
                catch (System.Reflection.TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e, $"handler {n.MethodName} on '{n.Receiver.name}'");
                }
                catch (Exception e)
                {
                    // A payload the handler cannot take: this message is lost, the rest of the frame's still come.
                    Log.Error($"Message \"{n.MethodName}\" to '{n.Receiver.name}' with a {n.Data?.GetType().Name ?? "null"} payload was not delivered: {e.Message}");
                }
            }
        }
        finally
        {
            // Delivered notifications are kept for the next posts, so a busy frame allocates none.
            foreach (var n in delivering)
            {
                n.Data = null;
                n.Receiver = null!;
                spare.Push(n);
            }
            delivering.Clear();
            Monitor.Exit(lockObj);
        }
    }
}

/// <summary>Removes its object from the bus when the object is destroyed; never creates a bus.</summary>
public class ObserverRemover : Component
{
    protected override void OnDestroy()
    {
        if (ObserverCenter.instance.IsAlive()) ObserverCenter.instance.RemoveObserver(gameObject);
    }
}
