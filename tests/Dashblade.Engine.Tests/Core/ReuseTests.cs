/*
 * Compares objects and components revived after destruction with newly made ones. Build makes a
 * root and a child with a worker on each, either new or from a spent set. The first test records
 * the journal of a new build in one world, ends another build in different ways in a second world,
 * revives it there, and expects the same journal. The second test offers parts that may not be
 * reused and expects new ones. An object is spent once the destruction step at the end of a frame
 * has run.
 */
using System.Collections;
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

/// <summary>Objects and components made live again after their destruction, against new ones.</summary>
public class ReuseTests
{
    /// <summary>Notes its hooks, its delayed call and its routine; can destroy its object in LateUpdate.</summary>
    sealed class Worker : Component
    {
        public List<string> journal = new();
        public string tagName = "w";
        public int value;
        public bool destroyLate;

        void Note(string what) => journal.Add($"{tagName}.{what}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate()
        {
            Note("LateUpdate");
            if (destroyLate) Destroy(gameObject);
        }
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        public void Ping() => Note("Ping");
        public IEnumerator Loop()
        {
            while (true)
            {
                Note("Loop");
                yield return null;
            }
        }

        /// <summary>
        /// Returning true allows the reuse. Each field has to go back to its initial value here: a
        /// field left out would carry its old value into the next life. The journal is replaced and
        /// not cleared, so that a list shared with a test keeps its entries.
        /// </summary>
        protected internal override bool ResetToNew()
        {
            journal = new();
            tagName = "w";
            value = 0;
            destroyLate = false;
            return true;
        }
    }

    /// <summary>A root with a child, a worker on each; from spent ones when given.</summary>
    static (GameObject root, GameObject child, Worker a, Worker b) Build(List<string> log, (GameObject root, GameObject child, Worker a, Worker b)? spent = null)
    {
        // With no spent set the argument is null and a new object is made, so the same steps serve
        // both the new and the revived build.
        var root = GameObject.Renew(spent?.root, "root");
        root.transform.localPosition = new Vector2(1, 2);
        var a = root.AddReused(spent?.a);
        // The journal is set after AddReused returns, so hooks that ran inside that call went to
        // the worker's own list and are missing from the log in both builds alike.
        a.journal = log;
        a.tagName = "a";
        var child = GameObject.Renew(spent?.child, "child", root.transform);
        var b = child.AddReused(spent?.b);
        b.journal = log;
        b.tagName = "b";
        return (root, child, a, b);
    }

    /// <summary>
    /// Each text is both the case's name and the key the test switches on, so a changed text must
    /// be changed in the test as well.
    /// </summary>
    public static TheoryData<string> endings => new()
    {
        "destroyed between frames",
        "destroyed in its LateUpdate, a call and a routine pending",
        "destroyed before it started",
        "disabled, its object moved, mirrored and inactive",
        "its child destroyed first, on its own",
    };

    [Theory]
    [MemberData(nameof(endings))]
    public void ASpentObjectComesBackAsANewOneWouldBeMade(string ending)
    {
        // A new build in a world of its own: what the renewed one must do.
        var freshHost = new HeadlessHost();
        var freshLog = new List<string>();
        // Objects made before and after the build show whether revived ones take the same place in
        // the world's list as new ones: before, root, child, after.
        new GameObject("before");
        Build(freshLog);
        new GameObject("after");
        var freshNames = World.allObjects.Select(o => o.name).ToList();
        freshHost.Step(40);

        var host = new HeadlessHost();
        var oldLog = new List<string>();
        new GameObject("before");
        var old = Build(oldLog);
        // Skipping this frame leaves the workers awake but without their Start, so a revived one
        // must not be taken for one that has already started.
        if (ending != "destroyed before it started") host.Step();
        switch (ending)
        {
            case "destroyed in its LateUpdate, a call and a routine pending":
                // The call is due in 0.2 s and the routine would run in each frame. If either
                // outlived the destruction, a Ping or Loop entry would turn up in the 40 frames
                // after the revival.
                old.a.Invoke(nameof(Worker.Ping), 0.2f);
                old.b.StartCoroutine(old.b.Loop());
                old.a.destroyLate = true;
                host.Step();
                break;
            // Changes position, scale, rotation, tag, layer and activity, so that anything not put
            // back shows in the comparisons further down.
            case "disabled, its object moved, mirrored and inactive":
                old.a.enabled = false;
                old.root.transform.localPosition = new Vector2(5, 5);
                old.root.transform.localScale = new Vector2(-1, 1);
                old.root.transform.localRotation = 30;
                old.child.tag = "x";
                old.child.layer = 3;
                old.root.SetActive(false);
                EngineObject.Destroy(old.root);
                break;
            case "its child destroyed first, on its own":
                EngineObject.Destroy(old.child);
                // The frame in between makes the child spent while its root is still alive, so the
                // two are taken apart separately.
                host.Step();
                EngineObject.Destroy(old.root);
                break;
            default:
                EngineObject.Destroy(old.root);
                break;
        }
        // In the LateUpdate case the destruction step ran at the end of that same frame, so that
        // object is already spent and needs no further step.
        if (!ending.StartsWith("destroyed in its LateUpdate"))
        {
            Assert.False(old.root.IsSpent()); // until the frame's destruction step has run
            host.Step();
        }
        Assert.True(old.root.IsSpent());
        Assert.True(old.b.IsSpent());

        var log = new List<string>();
        var renewed = Build(log, old);
        new GameObject("after");
        // The same instances must come back; otherwise the comparisons below would pass for plain
        // new objects and prove nothing.
        Assert.Same(old.root, renewed.root);
        Assert.Same(old.child, renewed.child);
        Assert.Same(old.a, renewed.a);
        Assert.Same(old.b, renewed.b);
        Assert.Equal(freshNames, World.allObjects.Select(o => o.name));
        Assert.Equal(new[] { renewed.a }, renewed.root.GetAllComponents());
        Assert.Equal(new[] { renewed.child.transform }, renewed.root.transform.children);
        Assert.Equal(new Vector2(1, 2), renewed.root.transform.position);
        Assert.Equal(Vector2.One, renewed.root.transform.lossyScale);
        Assert.Equal(0f, renewed.root.transform.rotation);
        Assert.Equal(("", 0), (renewed.child.tag, renewed.child.layer));
        host.Step(40);
        // Equal journals over 40 frames mean the same hooks in the same order, with Start run anew
        // and nothing left over from the first life.
        Assert.Equal(freshLog, log);
        Assert.Equal(0, renewed.a.value);
    }

    public static TheoryData<string> refusals => new()
    {
        "alive",
        "destroyed this frame",
        "of another world",
        "a type that cannot be reset",
    };

    [Theory]
    [MemberData(nameof(refusals))]
    public void WhatIsNotSpentIsNotTakenAndANewOneIsMade(string what)
    {
        // This world is made and stepped first, so its object is properly spent. The host made
        // after it becomes the current one, which leaves the different world as the sole ground
        // for refusal.
        var other = new HeadlessHost();
        var foreign = new GameObject("foreign");
        var foreignWorker = foreign.AddComponent<Worker>();
        EngineObject.Destroy(foreign);
        other.Step();

        var host = new HeadlessHost();
        var go = new GameObject("go");
        var probe = go.AddComponent<Probe>();
        var worker = go.AddComponent<Worker>();
        host.Step();
        GameObject candidate = go;
        Component part = worker;
        switch (what)
        {
            // No step follows, so the object is destroyed but not yet spent.
            case "destroyed this frame": EngineObject.Destroy(go); break;
            case "of another world": (candidate, part) = (foreign, foreignWorker); break;
            case "a type that cannot be reset":
                EngineObject.Destroy(go);
                host.Step();
                // Probe does not override ResetToNew, so it is refused even though its object is
                // spent and can be renewed.
                part = probe;
                break;
        }
        var made = GameObject.Renew(candidate, "made");
        // The object itself is taken back in the one case where it is spent and of this world;
        // there just the component is refused.
        Assert.Equal(what == "a type that cannot be reset", ReferenceEquals(made, candidate));
        // The cast gives AddReused the concrete type to make, as the variable is declared as a
        // plain Component.
        var added = part is Probe p ? (Component)made.AddReused(p) : made.AddReused((Worker)part);
        Assert.NotSame(part, added);
        Assert.True(made.IsAlive());
        Assert.Same(host.world, made.world);
        Assert.Contains(made, World.allObjects);
        if (what == "alive") Assert.True(go.IsAlive());
        host.Step();
        Assert.True(added.hasStarted);
    }
}
