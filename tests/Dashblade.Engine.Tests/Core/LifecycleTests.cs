/*
 * Pins the order in which a component's hooks run, and what activation, destruction and failures
 * do to that order. Each test makes a HeadlessHost first, because the objects made afterwards
 * belong to its world, then adds Probe components that write to one shared list. Stepping the host
 * runs a frame, and the list is compared with the expected entries. Awake and OnEnable appear as
 * soon as a component is added to an active object, while Start waits for a frame.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInFrameOrder()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => { p.journal = log; p.tagName = "a"; });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);
        host.Step();
        // The first five entries belong to waking and the first frame; skipping them shows that
        // the second frame brings no further Start.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, log.Skip(5));
    }

    /// <summary>
    /// With an active object the hooks run inside AddComponent, and the later SetActive(true)
    /// changes nothing. With an inactive one the journal stays empty until that call. Both cases
    /// end with the same two entries.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ComponentSetUpFromAStateWakesAfterItsSetUp(bool active)
    {
        _ = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a", null, active);
        // The hooks note the tag the set-up gave: it ran before the component woke.
        var p = go.AddComponent<Probe, (List<string> journal, string tag)>((log, "x"), static (p, s) => { p.journal = s.journal; p.tagName = s.tag; });
        Assert.Equal(active ? new[] { "x.Awake", "x.OnEnable" } : Array.Empty<string>(), log);
        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, log);
        Assert.Same(p, go.GetComponent<Probe>());
    }

    /// <summary>
    /// Updates of both objects come before the first LateUpdate, so a LateUpdate can rely on what
    /// other components did in Update.
    /// </summary>
    [Fact]
    public void LateUpdateFollowsEveryUpdate()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        new GameObject("a").AddComponent<Probe>(p => { p.journal = log; p.tagName = "a"; });
        new GameObject("b").AddComponent<Probe>(p => { p.journal = log; p.tagName = "b"; });
        host.Step();
        var frame = log.Where(l => l.EndsWith("Update")).ToList();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, frame);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var added = false;
        new GameObject("a").AddComponent<Probe>(p =>
        {
            p.journal = log;
            p.tagName = "a";
            p.onUpdate = self =>
            {
                // Without this flag the probe would add another component in each frame, and the
                // second frame's expected entries would not match.
                if (added) return;
                added = true;
                self.gameObject.AddComponent<Probe>(q => { q.journal = log; q.tagName = "b"; });
            };
        });
        host.Step();
        Assert.Contains("b.Awake", log);
        Assert.DoesNotContain("b.Update", log);
        Assert.DoesNotContain("b.Start", log);
        log.Clear();
        host.Step();
        // The new component's Start comes before the Update of the older one, so Start runs ahead
        // of the frame's updates and not just before the component's own Update.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void DestroyedDuringUpdateIsGoneAtOnceAndFinishesAtFrameEnd()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var victim = new GameObject("victim");
        var child = new GameObject("child", victim.transform);
        var probe = victim.AddComponent<Probe>(p => { p.journal = log; p.tagName = "v"; });
        child.AddComponent<Probe>(p => { p.journal = log; p.tagName = "c"; });
        // Counts the killer's updates, so the victim gets one undisturbed frame before it is
        // destroyed in the second.
        var frame = 0;
        // the victim updates first (creation order); the killer destroys it in frame 2
        new GameObject("killer").AddComponent<Probe>(p => p.onUpdate = _ => { if (++frame == 2) GameObject.Destroy(victim); });
        host.Step();
        log.Clear();
        new GameObject("observer").AddComponent<Probe>(p => p.onUpdate = _ => Assert.False(victim.IsAlive()));
        host.Step();
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        // The victim and its child had updated before the killer ran, so their Update entries are
        // there, but LateUpdate is missing because they already count as destroyed by then. The
        // closing hooks run object by object, parent first, with OnDisable before OnDestroy.
        Assert.Equal(new[] { "v.Update", "c.Update", "v.OnDisable", "v.OnDestroy", "c.OnDisable", "c.OnDestroy" }, log);
        Assert.Null(GameObject.Find("victim"));
        log.Clear();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void DeactivatedInAwakeGetsNoEnableAndWakesRestLater()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a", active: false);
        // The callback switches the object off from inside Awake. That cuts the waking short: this
        // component gets no OnEnable, and the second one is not woken.
        go.AddComponent<Probe>(p => { p.journal = log; p.tagName = "first"; p.onAwake = self => self.gameObject.SetActive(false); });
        go.AddComponent<Probe>(p => { p.journal = log; p.tagName = "second"; });
        Assert.Empty(log); // inactive object: nothing wakes
        go.SetActive(true);
        Assert.Equal(new[] { "first.Awake" }, log);
        host.Step();
        Assert.Equal(new[] { "first.Awake" }, log);
        // Waking resumes where it broke off: the first component is not awoken again and gets just
        // its OnEnable, then the second goes through both hooks.
        go.SetActive(true);
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, log);
    }

    [Fact]
    public void ActivationFollowsTheHierarchy()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>(p => { p.journal = log; p.tagName = "c"; });
        host.Step();
        // Switching off the parent leaves the child's own flag set, but the child stops counting
        // as active, gets OnDisable and misses the next frame's updates.
        parent.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable" }, log);
        log.Clear();
        parent.SetActive(true);
        host.Step();
        // Start is absent here: it runs once in a component's life, while OnEnable comes with each
        // reactivation.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.LateUpdate" }, log);
    }

    [Fact]
    public void DisabledComponentSkipsUpdateButKeepsItsObjectRunning()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        // The flag is cleared in the set-up, before waking. Awake still runs because the object is
        // active, but OnEnable and Start wait until the component is enabled.
        var p = go.AddComponent<Probe>(x => { x.journal = log; x.tagName = "a"; x.enabledFlag = false; });
        host.Step();
        Assert.Equal(new[] { "a.Awake" }, log);
        p.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void PauseReachesActiveComponentsOnly()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        new GameObject("on").AddComponent<Probe>(p => { p.journal = log; p.tagName = "on"; });
        new GameObject("off", active: false).AddComponent<Probe>(p => { p.journal = log; p.tagName = "off"; });
        World.SetPaused(true);
        World.SetPaused(false);
        Assert.Equal(new[] { "on.Pause(True)", "on.Pause(False)" }, log.Where(l => l.Contains("Pause")));
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var host = new HeadlessHost();
        // The capture has to be open before the step, as the exception is reported to the log and
        // does not come out of Step.
        using var cap = Log.Capture();
        var log = new List<string>();
        new GameObject("bad").AddComponent<Probe>(p => p.onUpdate = _ => throw new InvalidOperationException("boom"));
        new GameObject("good").AddComponent<Probe>(p => { p.journal = log; p.tagName = "g"; });
        host.Step();
        Assert.Contains("g.LateUpdate", log);
        Assert.Contains(cap.errors, e => e.Contains("boom") && e.Contains("Probe.Update"));
    }

    [Fact]
    public void GetComponentSkipsDestroyedComponents()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        // The lookup passes over the first component at once, in the same frame; after the step,
        // the list of components holds just the second.
        EngineObject.Destroy(first);
        Assert.Same(second, go.GetComponent<Probe>());
        host.Step();
        Assert.Single(go.GetComponents<Probe>());
    }
}
