using System.Reflection;

namespace Dashblade.Engine;

/// <summary>A delayed call; <see cref="Cancel"/> stops it if it has not run yet.</summary>
public readonly struct ScheduledCall
{
    readonly ScheduledCallSlot? slot;
    readonly int use;

    internal ScheduledCall(ScheduledCallSlot slot)
    {
        this.slot = slot;
        use = slot.use;
    }

    /// <summary>Stops the call; does nothing once it has run or been cancelled (its slot may then carry another call).</summary>
    public void Cancel()
    {
        if (slot != null && slot.use == use) slot.cancelled = true;
    }
}

/// <summary>One pending call; slots are reused once their call is done, each use counted so an old handle cannot touch a new call.</summary>
internal sealed class ScheduledCallSlot
{
    internal Component owner = null!;
    internal string methodName = "";
    internal MethodInfo method = null!;
    internal float due, repeat;
    internal bool cancelled;
    internal int use;
}

/// <summary>Delayed calls by method name on scaled time, run in the frame's scheduling step.</summary>
internal sealed class Scheduler
{
    readonly List<ScheduledCallSlot> calls = new();
    readonly List<ScheduledCallSlot> due = new();
    readonly Stack<ScheduledCallSlot> spare = new();

    public int count => calls.Count;

    public ScheduledCall Invoke(Component owner, string name, float delay, float repeat)
    {
        var method = MethodCache.RequireInvokable(owner.GetType(), name);
        if (!spare.TryPop(out var call)) call = new ScheduledCallSlot();
        call.owner = owner;
        call.methodName = name;
        call.method = method;
        call.due = Time.time + Math.Max(0f, delay);
        call.repeat = repeat;
        call.cancelled = false;
        calls.Add(call);
        return new ScheduledCall(call);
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
        // Done calls give their slots back, in order, so the calls left keep their order.
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.cancelled || !c.owner.IsAlive()) Release(c);
            else calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    void Release(ScheduledCallSlot c)
    {
        c.use++;
        c.owner = null!;
        c.method = null!;
        spare.Push(c);
    }

    // The slots are dropped, not reused: a clear may come from a call that is running, with others still due.
    public void Clear() => calls.Clear();
}
