using System.Collections;

namespace Dashblade.Engine;

/// <summary>Something a step routine can wait on; the routine resumes when it stops waiting.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}

/// <summary>Waits scaled seconds (does not advance while the time scale is 0).</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    readonly float until;
    public WaitForSeconds(float seconds) => until = Time.time + seconds;
    public bool keepWaiting => Time.time < until;
}

/// <summary>Waits unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    readonly float until;
    public WaitForSecondsRealtime(float seconds) => until = Time.unscaledTime + seconds;
    public bool keepWaiting => Time.unscaledTime < until;
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool keepWaiting => !condition();
}

/// <summary>
/// A running step routine. It advances once per frame in the scheduling step, after
/// <c>Update</c>; <c>yield return null</c> waits a frame, an <see cref="IYieldInstruction"/>
/// waits until it is done, a nested <see cref="IEnumerator"/> or <see cref="Routine"/> runs to
/// its end first. It stops when its component's object is deactivated or destroyed.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    readonly Stack<IEnumerator> stack = new();
    internal readonly Component owner;
    object? waitingOn;
    internal int lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool isRunning { get; private set; } = true;
    public bool keepWaiting => isRunning;

    public void Stop() => isRunning = false;

    /// <summary>Runs the pending <c>finally</c> blocks of an ended routine (a request it holds is cancelled).</summary>
    internal void Release()
    {
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, $"ending a routine of {owner.GetType().Name}"); }
        }
    }

    /// <summary>Runs the routine until its next wait; returns false when it has ended.</summary>
    internal bool Step()
    {
        if (!isRunning) return false;
        lastStepFrame = Time.frameCount;
        if (waitingOn is IYieldInstruction w && w.keepWaiting) return true;
        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {owner.GetType().Name}");
                isRunning = false;
                return false;
            }
            if (!isRunning) return false;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: return true;
                case IEnumerator nested: stack.Push(nested); continue;
                case IYieldInstruction instr:
                    if (!instr.keepWaiting) continue;
                    waitingOn = instr;
                    return true;
                default: return true;
            }
        }
        isRunning = false;
        return false;
    }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> running = new();

    public int count => running.Count;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.gameObject.name}' is inactive");
            r.Stop();
            return r;
        }
        if (r.Step()) running.Add(r);
        else r.Release();
        return r;
    }

    public void StopBelow(GameObject go)
    {
        foreach (var r in running)
            if (IsBelow(r.owner.gameObject, go)) r.Stop();
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.Stop();
    }

    static bool IsBelow(GameObject candidate, GameObject top)
    {
        for (var t = candidate.transform; t != null; t = t.parent)
            if (t.gameObject == top) return true;
        return false;
    }

    public void StepAll()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.owner.IsAlive() || !r.owner.gameObject.activeInHierarchy) r.Stop();
            else if (r.lastStepFrame != Time.frameCount) r.Step();
        }
        running.RemoveAll(static r =>
        {
            if (r.isRunning) return false;
            r.Release();
            return true;
        });
    }

    public void Clear()
    {
        foreach (var r in running) r.Release();
        running.Clear();
    }
}
