/*
 * Plays the main menu as a player would: Menu loads the scene, Tap presses a named object at its
 * place on the screen, and InRun waits until a started run is ready to inspect. xUnit builds a new
 * instance for each test, so each has its own host, in-memory store and temporary data folder,
 * while within a test these stay the same across returns to the menu. That is how a second visit
 * sees what the first run left behind. Menu has to come before the first Tap.
 */
using Dashblade.Combat;
using Dashblade.Combat.Records;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Menus;

/// <summary>The main menu's corner of runs: the day's run, the practice picker and the run history.</summary>
public class RunsCornerTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("dashblade-runs-").FullName;
    readonly HeadlessHost host;

    public RunsCornerTests()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("RemoveAds", 1);
        host = new HeadlessHost(prefs: prefs);
        Resources.Reset();
        Application.systemLanguage = "English";
        Application.persistentDataPath = dataFolder;
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameScenes.Install();
        // 20:00 at six hours behind UTC is 02:00 on 24 December in UTC, so a date taken from local
        // time would show the 23rd and fail.
        DailyRun.clock = () => new DateTimeOffset(2026, 12, 23, 20, 0, 0, TimeSpan.FromHours(-6));
    }

    public void Dispose() => Directory.Delete(dataFolder, true);

    /// <summary>
    /// Also used to leave a run halfway, since loading the menu scene replaces the run's scene.
    /// </summary>
    void Menu()
    {
        SceneManager.LoadImmediately(GameScenes.IndexOf("MainMenu"));
        host.Step(3);
    }

    void Tap(string objectName, int frames = 3)
    {
        // Inactive objects are skipped and the last match wins when several share a name. The
        // assert names the missing object, where the lines below would only fail on a null.
        var go = World.allObjects.LastOrDefault(o => o.IsAlive() && o.activeInHierarchy && o.name == objectName);
        Assert.True(go != null, $"no active object '{objectName}'");
        var c = go!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(frames);
    }

    /// <summary>
    /// Single makes a missing or doubled parent fail the test. Hidden texts are included.
    /// </summary>
    static IEnumerable<string> Texts(string under) =>
        World.allObjects.Single(o => o.IsAlive() && o.name == under).GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text);

    static string Text(string name) => World.allObjects.Last(o => o.IsAlive() && o.name == name).GetComponent<Text>()!.text;

    /// <summary>Waits for the run to start and the loading overlay to finish.</summary>
    bool InRun()
    {
        // Gives up after 600 frames and returns false, which the caller asserts. The 90 frames
        // after it are for the overlay.
        var started = host.StepUntil(() => SurvivalManager.instance.IsAlive() && SurvivalManager.instance!.hasStarted, 600);
        host.Step(90);
        return started;
    }

    static string Plate() => string.Join(" | ", Texts(RunModePlate.Name));

    [Fact]
    public void TheDaysRunIsPlayedFromTheMenuOnceCountedThenAsPractice()
    {
        Menu();
        Assert.Equal("24 Dec 2026", Text("Date"));   // the UTC date, a day ahead of the machine's
        Assert.Equal("One counted attempt today", Text("Status"));
        Tap("PlayDaily");
        Assert.True(InRun());
        Assert.True(SurvivalManager.instance!.rules.counted);
        Assert.Contains("counted attempt", Plate());
        // The run is left without a score, yet the attempt is used up: the status now reads 0
        // points and the next tap starts practice.
        Menu();
        Assert.StartsWith("Today: 0", Text("Status"));
        Tap("PlayDaily");
        Assert.True(InRun());
        Assert.True(SurvivalManager.instance!.rules.isPractice);
        Assert.Contains("DAILY RUN · PRACTICE", Plate());
        Assert.Equal(["DAILY RUN · NOT COUNTED"], Texts(RunModePlate.TagName));
        // The souls counter is hidden in a run that is not counted.
        Assert.False(GameObject.Find("Hud")!.transform.Find("Souls")!.gameObject.activeSelf);
    }

    [Fact]
    public void ThePracticePickerKeepsAtLeastOneKindAndStartsPractice()
    {
        Menu();
        Tap("Practice");
        var picker = World.allObjects.Single(o => o.IsAlive() && o.name == "PracticePopup").GetComponent<PracticePopup>()!;
        Assert.True(picker.isOpen);
        Tap("Kind1");
        Tap("Kind3");
        // Turning off kinds 1 and 3 leaves "2". Tapping the last one keeps it selected and shows
        // the hint instead.
        Assert.Equal("2", picker.kinds);
        Tap("Kind2");
        Assert.Equal("2", picker.kinds);
        Assert.Equal("Keep at least one kind of enemy", picker.hint!.text);
        Tap("Step4");
        Tap("Start");
        Assert.True(InRun());
        var rules = SurvivalManager.instance!.rules;
        // Steps count from 0 and the plate from 1, so step 4 reads as speed 5.
        Assert.Equal((RunRules.Practice, "2", 4), (rules.kind, rules.kinds, rules.speedStep));
        Assert.Contains("Brutes · speed 5 · nothing is kept", Plate());
        // The menu's Play is an ordinary run again.
        Menu();
        Tap("Play");
        Assert.True(InRun());
        Assert.True(SurvivalManager.instance!.rules.isOrdinary);
        Assert.Null(GameObject.Find(RunModePlate.Name));
    }

    [Theory]
    [InlineData(0, "No runs yet: play a run and it shows here.")]
    [InlineData(1, "1 run · best: run 1, 10 points, 10 s (20 Dec 2026)")]
    [InlineData(40, "Last 40 runs · best: run 40, 400 points, 10 s (20 Dec 2026)")]
    public void TheHistoryShowsTheKeptRunsAndEscapeClosesIt(int runs, string summary)
    {
        // Run i scores i * 10, so the newest is the best and its index is runs - 1. A length of
        // 600 at 1/60 s gives the 10 s in the summary. With 0 runs nothing is saved and the plot
        // stays empty.
        for (var i = 1; i <= runs; i++)
            RunHistory.Save(new RunRecord
            {
                outcome = new RunOutcome(i * 10, i, 1, 0, 600, ""),
                length = 600,
                frames = { new FrameInput { f = 0, dt = 1f / 60f } },
                startedAt = "2026-12-20T10:00:00.0000000Z",
            }, dataFolder);
        Menu();
        Tap("History");
        var popup = World.allObjects.Single(o => o.IsAlive() && o.name == "RunHistoryPopup").GetComponent<RunHistoryPopup>()!;
        Assert.True(popup.isOpen);
        Assert.Equal(runs, popup.plot!.points.Count);
        var texts = popup.gameObject.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(summary, texts);
        if (runs > 0)
        {
            Assert.Contains("Score", texts);
            Assert.Contains("Survival time", texts);
            Assert.Contains("Runs, oldest to newest", texts);
            Assert.Contains("Best run", texts);
            Assert.Equal(runs - 1, popup.plot.bestIndex);
        }
        // Escape must close only the popup and leave the menu scene active.
        host.input.KeyDown(Key.Escape);
        host.Step(3);
        Assert.False(popup.isOpen);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
    }
}
