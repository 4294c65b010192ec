/*
 * Checks how scenes are registered, loaded and replaced. A test sets the build list, makes the
 * first scene current with LoadImmediately, then asks for another with LoadScene. That request is
 * carried out while the host steps: objects not marked to survive are destroyed and the new
 * scene's builder runs. Builders are plain callbacks, so the tests use them to make objects or to
 * throw.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void LoadKeepsSurvivorsAndDestroysTheRest()
    {
        var host = new HeadlessHost();
        var built = new List<string>();
        SceneManager.SetBuildList(new[]
        {
            new SceneDefinition("First", () => { built.Add("First"); new GameObject("local1"); }),
            new SceneDefinition("Second", () => { built.Add("Second"); new GameObject("local2"); }),
        });
        SceneManager.LoadImmediately(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // The child is not marked itself; it survives because its parent is.
        var keeperChild = new GameObject("keeperChild", keeper.transform);
        var doomed = GameObject.Find("local1")!;
        SceneManager.LoadScene("Second");
        Assert.True(doomed.IsAlive()); // carried out at the frame's load point
        host.Step();
        Assert.False(doomed.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keeperChild.IsAlive());
        Assert.NotNull(GameObject.Find("local2"));
        // The active scene is compared by name and by its index in the build list, where Second is
        // entry 1.
        Assert.Equal(new Scene("Second", 1), SceneManager.activeScene);
        Assert.Equal(new[] { "First", "Second" }, built);
    }

    [Fact]
    public void UnknownScenesAreErrors()
    {
        new HeadlessHost();
        SceneManager.SetBuildList(new[] { new SceneDefinition("Only", () => { }) });
        // Index 3 in a list of one entry throws at the call, not later when the load would be
        // carried out. The error for an unknown name includes that name.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(3));
        Assert.Contains("Nowhere", Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere")).Message);
    }

    [Fact]
    public void ObjectsMadeInTheBuilderWakeAndStartInTheNextFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        SceneManager.SetBuildList(new[]
        {
            new SceneDefinition("A", () => { }),
            new SceneDefinition("B", () => new GameObject("b").AddComponent<Probe>(p => { p.journal = log; p.tagName = "b"; })),
        });
        SceneManager.LoadImmediately(0);
        SceneManager.LoadScene(1);
        host.Step();
        // Loading comes too late in the frame for a Start, so after this step the new object is
        // merely awake. Its Start is the third entry, written in the next frame.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, log);
        host.Step();
        Assert.Equal("b.Start", log[2]);
    }

    [Fact]
    public void ABuilderThatFailsIsLoggedAndTheLoopGoesOn()
    {
        var host = new HeadlessHost();
        SceneManager.SetBuildList(new[]
        {
            new SceneDefinition("Good", () => { }),
            new SceneDefinition("Broken", () => { new GameObject("half"); throw new InvalidOperationException("no art"); }),
        });
        SceneManager.LoadImmediately(0);
        using var cap = Log.Capture();
        SceneManager.LoadScene(1);
        host.Step(2);
        Assert.Contains(cap.errors, e => e.Contains("Broken") && e.Contains("no art"));
        // A failed build does not bring the previous scene back: the broken one counts as active.
        Assert.Equal("Broken", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("half"));
    }
}
