/*
 * Tests two desktop services that keep their state in files: analytics written as JSON lines once
 * the player consents, and the single "come back" reminder. Each file test works in its own
 * TempFolder, which is removed afterwards. Reminder tests build the service through one helper
 * with a recording notifier and a chosen background state, and pass times to Tick instead of
 * waiting. Clock.Now is static, so the test that replaces it must put it back.
 */
using System.Text.Json;
using Dashblade.Engine;
using Dashblade.Game.Tests.Services;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Game.Tests.Platform;

/// <summary>
/// A uniquely named folder for one test, made at construction and deleted with its contents on
/// Dispose.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "dashblade-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(path);

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(path, true); }
        catch (IOException) { }
    }
}

public class AnalyticsFileTests
{
    /// <summary>
    /// On a yes the two events held back are written first and the new one follows, which makes
    /// three lines. On a no nothing is written, neither the waiting events nor the new one.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void EventsBeforeTheAnswerWaitAndAreWrittenOnlyAfterAYes(bool yes, int lines)
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var consent = new LocalConsent();
        var analytics = new JsonLinesAnalytics(dir.File(JsonLinesAnalytics.FileName), consent, () => "local-abc");
        analytics.LogEvent("login");
        analytics.LogEvent("DuelButtonClicked");
        Assert.False(File.Exists(analytics.path));
        consent.SetAnswer(yes);
        analytics.LogEvent("rewarded_video_show", ("souls", 40));
        // After a no the file may not exist at all, which counts as zero lines.
        var written = File.Exists(analytics.path) ? File.ReadAllLines(analytics.path) : [];
        Assert.Equal(lines, written.Length);
        if (!yes) return;
        // Index 2 is the event logged after the answer; index 0, checked below, shows that the
        // waiting events kept their order.
        using var doc = JsonDocument.Parse(written[2]);
        var root = doc.RootElement;
        Assert.Equal(new[] { "time", "event", "player", "params" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("rewarded_video_show", root.GetProperty("event").GetString());
        Assert.Equal("local-abc", root.GetProperty("player").GetString());
        Assert.Equal(40, root.GetProperty("params").GetProperty("souls").GetInt32());
        Assert.Equal("login", JsonDocument.Parse(written[0]).RootElement.GetProperty("event").GetString());

        // A later no stops the writing.
        consent.SetAnswer(false);
        analytics.LogEvent("login");
        Assert.Equal(3, File.ReadAllLines(analytics.path).Length);
    }

    [Fact]
    public void AFileGrownPastAMegabyteIsKeptAsideAndANewOneStarts()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var consent = new LocalConsent();
        consent.SetAnswer(true);
        var path = dir.File(JsonLinesAnalytics.FileName);
        // Leaves the file nine bytes short of the limit, counting the newline. The next event's
        // line is longer than that, so this one event forces the change of file.
        File.WriteAllText(path, new string('x', (int)JsonLinesAnalytics.MaxFileBytes - 10) + "\n");
        var analytics = new JsonLinesAnalytics(path, consent, () => "p");
        analytics.LogEvent("login");
        Assert.True(File.Exists(path + ".1"));
        // The new file holds just the event that did not fit; the old content is kept whole under
        // the added ".1".
        Assert.Single(File.ReadAllLines(path));
        Assert.StartsWith("xxx", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void TheDuelEntryAndTheLoginAreRecordedWithConsent()
    {
        var f = ServicesFixture.Start();
        new GameObject("firebase").AddComponent<FirebaseControl>();
        // Starting the component is enough to record the login; the exact list also shows that two
        // steps do not record it twice.
        f.host.Step(2);
        Assert.Equal(new[] { FirebaseControl.LoginEvent }, f.analytics.events);
    }
}

public class ReminderTests
{
    /// <summary>
    /// Registers the channel straight away, because the reminders in these tests are sent on it.
    /// With a path the service picks up a reminder kept by an earlier instance; background tells it
    /// whether the game is behind other windows.
    /// </summary>
    static DesktopNotifications Service(string? path, RecordingNotifier notifier, Func<bool> background)
    {
        var s = new DesktopNotifications(path, notifier, background);
        s.RegisterChannel(new NotificationChannel(NotificationManager.ChannelId, "Default Channel", "Generic notifications", 4));
        return s;
    }

    [Fact]
    public void StartsReplaceTheOneReminderInsteadOfPilingThemUp()
    {
        using var dir = new TempFolder();
        var path = dir.File(DesktopNotifications.FileName);
        var notifier = new RecordingNotifier();
        var start = new DateTime(2026, 12, 23, 12, 0, 0);
        // Saved and restored in the finally block, as a clock left fixed would reach into other
        // tests.
        var wallClock = Clock.Now;
        try
        {
            StartFiveTimes(path, notifier, start);
        }
        finally
        {
            Clock.Now = wallClock;
        }
        var kept = Service(path, notifier, () => true);
        // A new service reads the reminder from the file. The fifth start was at 12:40, so that
        // time plus the delay must have replaced the four before it.
        Assert.Equal(start.AddMinutes(40) + NotificationManager.Delay, kept.pending!.fireTime);
        // Two ticks long after the fire time: one reminder may be sent in total, so sending must
        // also clear it.
        kept.Tick(start.AddHours(5));
        kept.Tick(start.AddHours(6));
        Assert.Single(notifier.sent);
    }

    /// <summary>
    /// Missing text or channel and unknown fields are accepted, and the escaped plus sign must be
    /// decoded before the time is parsed. A null or a record without a time is quietly taken as no
    /// reminder, while a wrong type, a wrong root or cut-off JSON is logged.
    /// </summary>
    [Theory]
    [InlineData("""{"channelId":"channel_id","title":"Dashblade","text":"Back?","fireTime":"2026-12-24T03:00:00.0000000\u002B00:00"}""", true, false)]
    [InlineData("""{"title":"Dashblade","fireTime":"2026-12-24T03:00:00Z","extra":[1,2]}""", true, false)]
    [InlineData("null", false, false)]
    [InlineData("""{"channelId":"channel_id","title":"Dashblade","text":"Back?"}""", false, false)] // no time: nothing pending
    [InlineData("""{"channelId":"channel_id","title":7,"text":"Back?","fireTime":"2026-12-24T03:00:00Z"}""", false, true)]
    [InlineData("[1, 2]", false, true)]
    [InlineData("{\"channelId\":", false, true)]
    public void AKeptReminderIsReadBackAndABrokenFileIsToldAndReplaced(string file, bool pending, bool told)
    {
        using var dir = new TempFolder();
        var path = dir.File(DesktopNotifications.FileName);
        File.WriteAllText(path, file);
        using var log = Log.Capture();
        var service = Service(path, new RecordingNotifier(), () => true);
        Assert.Equal(pending, service.pending != null);
        // Compared in UTC, so the result does not depend on the time zone of the machine.
        if (pending) Assert.Equal(new DateTime(2026, 12, 24, 3, 0, 0, DateTimeKind.Utc), service.pending!.fireTime.ToUniversalTime());
        Assert.Equal(told, log.Contains("it will be replaced"));
        // What is written back reads again as the same reminder.
        service.Schedule(new Reminder(NotificationManager.ChannelId, "Dash \"blade\"", "Back + soon?", new DateTime(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc)));
        var again = Service(path, new RecordingNotifier(), () => true).pending!;
        Assert.Equal(("Dash \"blade\"", "Back + soon?"), (again.title, again.text));
        Assert.Equal(new DateTime(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc), again.fireTime.ToUniversalTime());
    }

    /// <summary>
    /// Acts out five starts of the game, ten minutes apart, that share one file. Each has a new
    /// host and service, as a real restart would.
    /// </summary>
    static void StartFiveTimes(string path, RecordingNotifier notifier, DateTime start)
    {
        for (var i = 0; i < 5; i++)
        {
            var host = new HeadlessHost();
            var at = start.AddMinutes(i * 10);
            // Set before the managers are created, as they take the time of the start from this
            // clock.
            Clock.Now = () => at;
            var service = Service(path, notifier, () => true);
            PlatformHub.Install(new NoAdNetwork(), new ConsentNotRequired(), new NoAnalytics(), new ServerRemoteConfig(null), service);
            new GameObject("reminders").AddComponent<NotificationManager>();
            // A second manager in the same start must not move or add a reminder; the pending time
            // is checked after both have run.
            new GameObject("again").AddComponent<NotificationManager>();
            host.Step(2);
            Assert.Equal(start.AddMinutes(i * 10) + NotificationManager.Delay, service.pending!.fireTime);
        }
    }

    [Theory]
    [InlineData(true, true, 1, false)]
    [InlineData(false, true, 0, false)] // the game is in front: not needed
    [InlineData(true, false, 0, true)] // no session bus: said once
    public void ADueReminderGoesToTheDesktopOnlyWhenTheGameIsBehindOtherWindows(bool background, bool bus, int sent, bool toldNoService)
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var notifier = new RecordingNotifier { available = bus };
        var service = Service(null, notifier, () => background);
        var now = new DateTime(2026, 12, 23, 12, 0, 0);
        // Two rounds, each with a reminder that is one second overdue. They show that sending
        // works repeatedly, while the message about a missing notification service is logged a
        // single time.
        for (var i = 0; i < 2; i++)
        {
            service.Schedule(new Reminder(NotificationManager.ChannelId, "Dashblade", "The street is quiet.", now));
            service.Tick(now.AddSeconds(1));
        }
        Assert.Equal(sent * 2, notifier.sent.Count);
        Assert.Equal(toldNoService ? 1 : 0, log.texts.Count(t => t.Contains("no notification service", StringComparison.Ordinal)));
        if (sent > 0) Assert.Equal(41u, notifier.sent[1].replaces); // the second replaces the first on the desktop
    }
}
