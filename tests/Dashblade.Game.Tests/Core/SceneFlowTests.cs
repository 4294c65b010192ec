/*
 * Checks the way from one scene to the next: the loading overlay, its progress bar, the splash
 * screen and the screen fade, with two small components that hide a loading object and quit the
 * game. A request to SceneLoader raises the overlay, loads the scene once it is opaque, holds it
 * for a while and lets it fall. Most tests step the host to a moment inside that sequence and look
 * at the active scene and the loader's state. SceneLoader and FadeManager keep static instances,
 * which are cleared before a test that needs a new one.
 */
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;

namespace Dashblade.Game.Tests.Core;

public class SceneFlowTests
{
    /// <summary>
    /// The order is the build index. SceneLoader.LoadScene takes a number one lower, so
    /// LoadScene(1) loads "Items" at index 2, and LoadScene(2) loads "Survival" at index 3.
    /// </summary>
    static readonly string[] names = { "Start", "MainMenu", "Items", "Survival", "Survival2", "Packs", "Leaderboards" };

    /// <summary>Seven empty scenes, each with its own copy of the overlay, as a designer would place it.</summary>
    static (HeadlessHost host, SceneLoader loader, List<string> built) Start()
    {
        var host = ProfileFixture.Start();
        // Cleared before the first scene is built, so the overlay made there becomes the instance
        // that the tests receive. The list notes each scene as it is built, which shows later
        // whether one was built twice or skipped.
        SceneLoader.instance = null;
        var built = new List<string>();
        SceneManager.SetBuildList(names.Select(n => new SceneDefinition(n, () => { built.Add(n); SceneLoader.CreateOverlay(); })));
        SceneManager.LoadImmediately(1);
        host.Step();
        return (host, SceneLoader.instance!, built);
    }

    /// <summary>
    /// Host seconds pass even at time scale zero; the name marks the places where that matters.
    /// </summary>
    static void StepUnscaled(HeadlessHost host, float seconds) => host.StepSeconds(seconds);

    [Fact]
    public void APauseDuringTheHoldDoesNotLeaveTheOverlayUp()
    {
        var (host, loader, _) = Start();
        loader.LoadScene(1);
        // Stops right after the scene load has been requested. From here the time scale is zero,
        // so the hold and the fall can end only if they run on unscaled time.
        Assert.True(host.StepUntil(() => loader.loadCalled, 60));
        Time.timeScale = 0; // the settings menu opened on a focus loss
        StepUnscaled(host, 0.55f);
        Assert.False(loader.fading);
        Assert.False(loader.cg.blocksRaycasts);
        StepUnscaled(host, 0.25f);
        Assert.True(loader.cg.alpha <= 0);
    }

    [Fact]
    public void ALoadRisesLoadsHoldsAndFalls()
    {
        var (host, loader, built) = Start();
        loader.LoadScene(2); // survival run, build index 3
        Assert.Contains("... 100%", loader.loadingText.text);
        Assert.True(loader.cg.blocksRaycasts);
        // At 0.3 seconds the overlay is still rising over the old scene, and at 0.45 the new scene
        // is active under a full overlay. By 1.0 the hold is over and input passes through again,
        // though the overlay is still falling; by 1.25 it is invisible.
        StepUnscaled(host, 0.3f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        StepUnscaled(host, 0.15f);
        Assert.Equal("Survival", SceneManager.activeScene.name);
        Assert.True(loader.loadCalled);
        Assert.Equal(1f, loader.cg.alpha);
        StepUnscaled(host, 0.55f);
        Assert.False(loader.fading);
        Assert.False(loader.cg.blocksRaycasts);
        StepUnscaled(host, 0.25f);
        Assert.Equal(0f, loader.cg.alpha);
        Assert.True(loader.IsAlive());
        Assert.Same(loader, SceneLoader.instance);
        Assert.Single(built, "Survival");
    }

    [Fact]
    public void SecondOverlayRemovesItselfAndTheFirstKeepsItsState()
    {
        var (host, loader, _) = Start();
        loader.LoadScene(1);
        host.StepSeconds(1.5f);
        Assert.Equal("Items", SceneManager.activeScene.name);
        // The new scene brings its own overlay, and that copy must go. The surviving one still
        // holds build index 2, which it took from the request.
        Assert.Single(World.allObjects, o => o.name == "LoadingOverlay");
        Assert.Equal(2, loader.sceneNo);
    }

    [Fact]
    public void LoadWhileRisingReplacesTheTarget()
    {
        var (host, loader, built) = Start();
        loader.LoadScene(1);
        // 0.2 seconds is before the load, so the new target can still replace the old one. The
        // rise starts again from zero, and "Items" is never built.
        host.StepSeconds(0.2f);
        loader.LoadScene(4);
        Assert.Equal(0f, loader.cg.alpha);
        host.StepSeconds(1.5f);
        Assert.Equal("Packs", SceneManager.activeScene.name);
        Assert.DoesNotContain("Items", built);
    }

    [Fact]
    public void LoadDuringTheHoldLoadsItsOwnTarget()
    {
        var (host, loader, built) = Start();
        loader.LoadScene(1);
        host.StepSeconds(0.5f); // loaded, now holding
        Assert.Equal("Items", SceneManager.activeScene.name);
        host.StepSeconds(0.2f);
        loader.LoadScene(4);
        // This is 1.1 seconds after the first request, whose hold would have ended at about 1.0.
        // Still fading means that the old hold no longer counts and can't close the overlay over
        // the second load.
        host.StepSeconds(0.4f); // the earlier hold would have ended here
        Assert.True(loader.fading);
        host.StepSeconds(0.3f);
        Assert.Equal("Packs", SceneManager.activeScene.name);
        host.StepSeconds(1f);
        Assert.False(loader.fading);
    }

    [Fact]
    public void TheProgressRisesWithTheChangeAndTheBarFollowsIt()
    {
        var (host, loader, _) = Start();
        // On the overlay, which outlives the scene change.
        var fill = new GameObject("Fill", loader.transform).AddComponent<RectTransform>();
        var bar = new GameObject("Bar", loader.transform).AddComponent<LoadingProgressBar>(b => { b.fill = fill; b.width = 400; b.minWidth = 10; });
        Assert.Equal(1f, loader.progress);
        loader.LoadScene(1);
        Assert.Equal(0f, loader.progress);
        var seen = new List<(float progress, string scene)>();
        // The condition runs on each step, so it also serves to record the progress until the
        // change is over.
        host.StepUntil(() =>
        {
            seen.Add((loader.progress, SceneManager.activeScene.name));
            return !loader.fading;
        }, 120);
        // Never backwards; the rise ends at its share, and the built share only once the new scene is there.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i].progress >= seen[i - 1].progress, $"step {i}: {seen[i - 1].progress} then {seen[i].progress}");
        // The small tolerance allows for float rounding at the end of the rise.
        Assert.All(seen.Where(p => p.scene == "MainMenu"), p => Assert.True(p.progress <= SceneLoader.RisenProgress + 1e-4f));
        Assert.Contains(seen, p => p.scene == "Items" && p.progress >= SceneLoader.BuiltProgress && p.progress < 1);
        Assert.Equal(1f, loader.progress);
        // The bar moves towards the progress instead of jumping, so it gets 30 more steps to
        // arrive. Full progress then gives the whole width of 400.
        host.Step(30);
        Assert.Equal(1f, bar.shown);
        Assert.Equal(400f, fill.sizeDelta.X);
        // A new change starts the bar again from its own progress.
        loader.LoadScene(2);
        // One step after the new request the fill is back near its start, but not below the
        // minimum width of 10.
        host.Step();
        Assert.True(bar.shown < SceneLoader.RisenProgress);
        Assert.True(fill.sizeDelta.X >= 10 && fill.sizeDelta.X < 400 * SceneLoader.RisenProgress);
    }

    [Theory]
    [InlineData(2, 0, true)]   // leaving the survival run
    [InlineData(3, 0, true)]   // leaving build index 4
    [InlineData(0, 2, false)]  // from the main menu into the run
    [InlineData(1, 0, false)]
    public void BackgroundRotatesWhenThePreviousRequestWasTheRun(int first, int second, bool rotates)
    {
        var (host, loader, _) = Start();
        loader.LoadScene(first);
        // Read after the first request, so just the second one's effect is measured. The ids run
        // from 0 to 2, so a rotation from 2 gives (2 + 1) % 3 = 0. The decision depends on the
        // scene being left: a request into the run doesn't rotate.
        var before = SetupManager.backgroundId;
        loader.LoadScene(second); // whether or not the first load completed
        Assert.Equal(rotates ? (before + 1) % 3 : before, SetupManager.backgroundId);
    }

    [Fact]
    public void LoadResetsTimeScaleAndRisesOnUnscaledTime()
    {
        var (host, loader, _) = Start();
        Time.timeScale = 0;
        SetupManager.doubledSoulAmount = 40;
        loader.LoadScene(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, SetupManager.doubledSoulAmount);
        // LoadScene has just set the scale to 1, so it is stopped again to show that the rise
        // doesn't need game time.
        Time.timeScale = 0;
        host.StepSeconds(0.45f);
        Assert.Equal("Items", SceneManager.activeScene.name);
    }

    [Fact]
    public void LoadSavesTheSoulsBalance()
    {
        var (host, loader, _) = Start();
        EconomyManager.GetInstance().souls = 321;
        loader.LoadScene(1);
        host.StepSeconds(0.5f);
        Assert.Equal(321, Prefs.GetInt("souls"));
    }

    [Fact]
    public void CloseBeforeTheHoldHasPassedChangesNothing()
    {
        var (host, loader, _) = Start();
        loader.LoadScene(1);
        host.StepSeconds(0.45f);
        // The scene has just loaded and the hold isn't over, so this early call must leave the
        // overlay up and still blocking input.
        loader.Close();
        Assert.True(loader.fading);
        Assert.True(loader.cg.blocksRaycasts);
    }

    [Fact]
    public void ARequestBeyondTheBuildListIsLoggedAndStays()
    {
        var (host, loader, _) = Start();
        using var cap = Log.Capture();
        // Request 20 means build index 21, far beyond the seven scenes, and the error names that
        // index. The overlay must still finish, or it would block the menu for good.
        loader.LoadScene(20);
        host.StepSeconds(1.5f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        Assert.Contains(cap.errors, e => e.Contains("21"));
        Assert.False(loader.fading);
    }

    [Fact]
    public void SplashLoadsTheMainMenuAfterTwoSecondsOfGameTime()
    {
        var host = ProfileFixture.Start();
        // Just the first scene gets content, and no overlay is created here, so the splash has to
        // change the scene without one.
        SceneManager.SetBuildList(names.Select(n => new SceneDefinition(n, n == "Start" ? () => new GameObject("Splash").AddComponent<SplashControl>() : () => { })));
        SceneManager.LoadImmediately(0);
        host.StepSeconds(1.9f);
        Assert.Equal("Start", SceneManager.activeScene.name);
        host.StepSeconds(0.2f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
    }

    [Fact]
    public void FadeInReachesItsTargetOnScaledTimeAndStandsStillAtTimeScaleZero()
    {
        var host = new HeadlessHost(fixedDelta: 0.01f);
        FadeManager.instance = null;
        var fade = FadeManager.GetInstance();
        Assert.Equal(FadeManager.States.FadedOut, fade.state);
        host.Step();
        // The alpha rises by 1 / (1 x 0.4) = 2.5 per second and reaches 0.4 after 0.16 seconds,
        // between the two checks at 0.15 and 0.17. A step of 0.01 seconds adds 0.025, so the last
        // one can overshoot to about 0.425, which the range allows.
        fade.FadeIn(1f, 0.4f);
        host.StepSeconds(0.15f);
        Assert.Equal(FadeManager.States.FadingIn, fade.state);
        host.StepSeconds(0.02f);
        Assert.Equal(FadeManager.States.FadedIn, fade.state);
        Assert.InRange(fade.sr!.color.a, 0.4f, 0.43f);

        // At scale zero the fade keeps its state and its alpha, however long the host runs.
        Time.timeScale = 0;
        fade.FadeOut(1f);
        host.StepSeconds(1f);
        Assert.Equal(FadeManager.States.FadingOut, fade.state);
        Assert.InRange(fade.sr.color.a, 0.4f, 0.43f);
        Time.timeScale = 1;
        // FadeOut keeps the last FadeIn's target in its rate: 1 / (1 x 0.4) per second.
        host.StepSeconds(0.2f);
        Assert.Equal(FadeManager.States.FadedOut, fade.state);
        Assert.True(fade.gameObject.survivesSceneLoad);
    }

    [Fact]
    public void FadeManagerMadeOnDemandIsTheOneThatStays()
    {
        var host = new HeadlessHost();
        FadeManager.instance = null;
        var first = FadeManager.GetInstance();
        Assert.Same(first, FadeManager.GetInstance());
        Assert.Equal("FadeManager", first.gameObject.name);
        // After destruction the static field must not hand out the dead object, so GetInstance has
        // to make another.
        GameObject.Destroy(first.gameObject);
        host.Step();
        Assert.NotSame(first, FadeManager.GetInstance());
    }

    [Fact]
    public void LoadingObjectHidesTenSecondsAfterItsLastEnabling()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Loading");
        go.AddComponent<LoadingObject>();
        host.StepSeconds(3f);
        // Enabling the object again restarts its ten seconds. At the first check 12.9 seconds have
        // passed since it was created but 9.9 since it was enabled, so it is still active.
        go.SetActive(false);
        go.SetActive(true);
        host.StepSeconds(9.9f);
        Assert.True(go.activeSelf);
        host.StepSeconds(0.2f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void EscapeQuits()
    {
        var host = new HeadlessHost();
        new GameObject("Quit").AddComponent<QuitOnEscapeOrBack>();
        // A step without input first shows that the component doesn't quit by itself.
        host.Step();
        Assert.False(Application.quitRequested);
        host.input.KeyDown(Key.Escape);
        host.Step();
        Assert.True(Application.quitRequested);
    }
}
