/*
 * Checks delayed calls, messages sent by method name, and coroutines against simulated time. Host
 * fixes a frame at 0.1 s, so delays turn directly into step counts. The delayed calls and messages
 * name methods of Probe, whose counter or journal shows whether they arrived. The coroutines come
 * from iterators in the class that log their progress, so the tests can tell in which frame each
 * wait ended.
 */
using System.Collections;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class SchedulingTests
{
    // 0.1 s steps keep the arithmetic readable.
    static HeadlessHost Host() => new(fixedDelta: 0.1f);

    /// <summary>
    /// At scale 1, four frames make 0.4 s and the fifth passes 0.42 s. At scale 0.5 a frame adds
    /// 0.05 s, so eight make 0.4 s and the ninth is the one that fires. A delay between two frame
    /// times keeps float rounding from deciding the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 9)]
    public void InvokeRunsOnScaledTime(float scale, int framesUntilDue)
    {
        var host = Host();
        var p = new GameObject("a").AddComponent<Probe>();
        Time.timeScale = scale;
        p.Invoke(nameof(Probe.Tick), 0.42f);
        host.Step(framesUntilDue - 1);
        Assert.Equal(0, p.ticks);
        host.Step();
        Assert.Equal(1, p.ticks);
        // Twenty more frames show that the call fires once and does not repeat.
        host.Step(20);
        Assert.Equal(1, p.ticks);
    }

    [Fact]
    public void InvokeNeverFiresAtTimeScaleZero()
    {
        var host = Host();
        var p = new GameObject("a").AddComponent<Probe>();
        Time.timeScale = 0;
        p.Invoke(nameof(Probe.Tick), 0.1f);
        host.Step(50);
        Assert.Equal(0, p.ticks);
        // The call was held, not dropped: once time runs again, it comes due within two frames.
        Time.timeScale = 1;
        host.Step(2);
        Assert.Equal(1, p.ticks);
    }

    [Fact]
    public void CancelByNameAndAll()
    {
        var host = Host();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Tick), 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.2f);
        Assert.True(p.IsInvoking(nameof(Probe.Tick)));
        // Cancelling by name removes both pending calls. Next, the handle removes a single call,
        // and CancelInvoke without a name removes whatever is left; five frames would have been
        // enough for each of them to fire.
        p.CancelInvoke(nameof(Probe.Tick));
        Assert.False(p.IsInvoking(nameof(Probe.Tick)));
        var handle = p.Invoke(nameof(Probe.Tick), 0.1f);
        handle.Cancel();
        p.Invoke(nameof(Probe.Tick), 0.1f);
        p.CancelInvoke();
        host.Step(5);
        Assert.Equal(0, p.ticks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandleOfACallThatIsDoneCancelsNothingLater(bool cancelledFirst)
    {
        var host = Host();
        var p = new GameObject("a").AddComponent<Probe>();
        var done = p.Invoke(nameof(Probe.Tick), 0.1f);
        if (cancelledFirst) done.Cancel();
        host.Step(3);
        // The finished call has ticked once, or not at all if it was cancelled, and one more tick
        // must follow despite the old handle: 1 to 2, or 0 to 1.
        Assert.Equal(cancelledFirst ? 0 : 1, p.ticks);
        // The next calls may take the finished call's place; the old handle must not reach them.
        var later = new GameObject("b").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Tick), 0.1f);
        later.Invoke(nameof(Probe.Tick), 0.1f);
        done.Cancel();
        done.Cancel();
        host.Step(3);
        Assert.Equal(cancelledFirst ? 1 : 2, p.ticks);
        Assert.Equal(1, later.ticks);
    }

    [Fact]
    public void UnknownMethodNameIsAnErrorAtTheCall()
    {
        var host = Host();
        var p = new GameObject("a").AddComponent<Probe>();
        // A wrong name is reported at the call itself and not a second later when it would be due.
        // Cancelling by an unknown name throws as well.
        var e = Assert.Throws<MissingMethodException>(() => p.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", e.Message);
        Assert.Throws<MissingMethodException>(() => p.CancelInvoke("NoSuchMethod"));
    }

    [Fact]
    public void DelayedCallsSurviveDeactivationAndEndWithDestruction()
    {
        var host = Host();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Invoke(nameof(Probe.Tick), 0.1f);
        // Deactivating the object does not hold back the call: it still arrives while the object
        // is inactive.
        go.SetActive(false);
        host.Step(2);
        Assert.Equal(1, p.ticks);
        go.SetActive(true);
        p.Invoke(nameof(Probe.Tick), 0.1f);
        GameObject.Destroy(go);
        host.Step(3);
        Assert.Equal(1, p.ticks);
    }

    [Fact]
    public void SendMessageReachesEveryComponentWithTheMethod()
    {
        var host = Host();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => { p.journal = log; p.tagName = "x"; });
        go.AddComponent<Probe>(p => { p.journal = log; p.tagName = "y"; });
        go.SendMessage(nameof(Probe.Receive), 7);
        Assert.Equal(new[] { "x.Receive(7)", "y.Receive(7)" }, log.Where(l => l.Contains("Receive")));
        // A message nobody receives is an error unless the sender says that no receiver is needed.
        go.SendMessage("Nobody", 1, requireReceiver: false);
        var e = Assert.Throws<MissingMethodException>(() => go.SendMessage("Nobody", 1));
        Assert.Contains("Nobody", e.Message);
    }

    /// <summary>
    /// Goes through each kind of wait in turn. An entry is logged right after a wait ends, so the
    /// last one tells which wait the routine is in now.
    /// </summary>
    static IEnumerator Steps(List<string> log, Func<bool> gate)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.3f);
        log.Add("scaled");
        yield return new WaitForSecondsRealtime(0.3f);
        log.Add("unscaled");
        yield return new WaitUntil(gate);
        log.Add("condition");
        // Yielding an iterator runs it to its end before this routine goes on, so "end" comes
        // after the nested frame wait.
        yield return Nested(log);
        log.Add("end");
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void RoutineWaitsFramesSecondsAndConditions()
    {
        var host = Host();
        var log = new List<string>();
        var open = false;
        var p = new GameObject("a").AddComponent<Probe>();
        // The lambda reads the local variable anew at each check, so setting it later in the test
        // opens the gate.
        var r = p.StartCoroutine(Steps(log, () => open));
        // The routine runs up to its first yield inside StartCoroutine, before any step.
        Assert.Equal(new[] { "start" }, log);
        host.Step();
        Assert.Equal(new[] { "start", "frame" }, log);
        Time.timeScale = 0; // scaled wait stalls, unscaled would not
        host.Step(10);
        Assert.Equal(2, log.Count);
        Time.timeScale = 1;
        host.Step(3);
        Assert.Equal("scaled", log[^1]);
        // The unscaled wait began in the frame that logged "scaled", and three frames of 0.1 s end
        // it although scaled time stands still.
        Time.timeScale = 0;
        host.Step(3);
        Assert.Equal("unscaled", log[^1]);
        host.Step(5);
        Assert.Equal("unscaled", log[^1]);
        open = true;
        host.Step();
        // The nested iterator starts in the same frame in which the condition is met, so one step
        // adds both entries.
        Assert.Equal(new[] { "condition", "nested" }, log.Skip(4));
        host.Step();
        Assert.Equal("end", log[^1]);
        Assert.False(r.isRunning);
    }

    static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var host = Host();
        var log = new List<string>();
        var parent = new GameObject("parent");
        var p = new GameObject("a", parent.transform).AddComponent<Probe>();
        var r = p.StartCoroutine(Forever(log));
        host.Step(2);
        parent.SetActive(false);
        host.Step(2);
        // One entry at the start and one for each of the two frames make three; the two frames
        // after the parent was deactivated add none.
        Assert.Equal(3, log.Count);
        Assert.False(r.isRunning);
        parent.SetActive(true);
        // Reactivating does not resume the stopped routine, so a new one is started. It logs its
        // first entry at once, the fourth, and the destruction ends it before it can log another.
        var again = p.StartCoroutine(Forever(log));
        GameObject.Destroy(parent);
        host.Step(2);
        Assert.Equal(4, log.Count);
        Assert.False(again.isRunning);
    }
}
