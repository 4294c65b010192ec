using System.Reflection;

namespace Dashblade.Engine;

/// <summary>A delayed call; <see cref="Cancel"/> stops it if it has not run yet.</summary>
public sealed class ScheduledCall
{
    internal Component owner = null!;
    internal string methodName = "";
    internal MethodInfo method = null!;
    internal float due, repeat;
    internal bool cancelled;

    public void Cancel() => cancelled = true;
}

/// <summary>Delayed calls by method name on scaled time, run in the frame's scheduling step.</summary>
internal sealed class Scheduler
{
    readonly List<ScheduledCall> calls = new();
    readonly List<ScheduledCall> due = new();

    public int count => calls.Count;

    public ScheduledCall Invoke(Component owner, string name, float delay, float repeat)
    {
        var method = MethodCache.RequireInvokable(owner.GetType(), name);
        var call = new ScheduledCall { owner = owner, methodName = name, method = method, due = Time.time + Math.Max(0f, delay), repeat = repeat };
        calls.Add(call);
        return call;
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var c in calls)
            if (c.owner == owner && (name is null || c.methodName == name)) c.cancelled = true;
    }

    public bool IsInvoking(Component owner, string name)
    {
        foreach (var c in calls)
            if (c.owner == owner && !c.cancelled && c.methodName == name) return true;
        return false;
    }

    /// <summary>Runs every call due at the current game time, earliest first; calls made while running wait for the next step.</summary>
    public void RunDue()
    {
        if (calls.Count == 0) return;
        var now = Time.time;
        due.Clear();
        foreach (var c in calls)
            if (!c.cancelled && c.due <= now) due.Add(c);
        if (due.Count > 1) due.Sort(static (a, b) => a.due.CompareTo(b.due));
        foreach (var c in due)
        {
            if (c.cancelled || !c.owner.IsAlive()) continue;
            if (c.repeat > 0) c.due += c.repeat; else c.cancelled = true;
            try { c.method.Invoke(c.owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.owner.GetType().Name}.{c.methodName}"); }
        }
        calls.RemoveAll(static c => c.cancelled || !c.owner.IsAlive());
    }

    public void Clear() => calls.Clear();
}
