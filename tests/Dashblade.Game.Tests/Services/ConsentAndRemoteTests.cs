/*
 * Tests the consent flow and the remote config, from the services up to the scripts that use them.
 * Consent runs once against the fixture's own service and dialog, and once against a stub that is
 * never satisfied. FirebaseControl is fed tables of JSON and judged by the preferences and the
 * log, while ServerRemoteConfig fetches over real HTTP from a small server on the loopback
 * address. Much of the outcome shows only in log texts, so rewording those breaks tests here.
 */
using System.Text.Json;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Game.Tests.Services;

/// <summary>A consent service whose form never obtains consent: a flow that loops would show it forever.</summary>
sealed class StubbornConsent : IConsentService
{
    /// <summary>
    /// Counts the forms shown; a flow that asks once leaves it at 1.
    /// </summary>
    public int shows;
    public ConsentStatus status => ConsentStatus.Required;
    public bool isConsentFormAvailable => true;
    public bool? personalised => null;
#pragma warning disable CS0067
    /// <summary>
    /// The interface demands the event, but nothing here raises it, hence the silenced warning.
    /// </summary>
    public event Action<bool>? answered;
#pragma warning restore CS0067
    /// <summary>
    /// Both callbacks run inside the call and report no error, so the flow goes on to the form
    /// without waiting.
    /// </summary>
    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone) => onDone(null);
    public void LoadConsentForm(Action<IConsentForm?, string?> onLoaded) => onLoaded(new Form(this), null);
    public void SetAnswer(bool personalised) { }

    sealed class Form(StubbornConsent owner) : IConsentForm
    {
        public void Show(Action<string?> onDismissed)
        {
            owner.shows++;
            // The dismissal comes from within Show, so a flow that shows the form again from its
            // callback would recurse. Falling silent at the 50th ends that, and the test fails on
            // the count instead of overflowing the stack.
            if (owner.shows < 50) onDismissed(null);
        }
    }
}

public class ConsentTests
{
    [Fact]
    public void TheFirstStartAsksOnceAndTheAnswerIsStoredAndHeld()
    {
        // A null answer means none is stored, so the flow has to ask.
        var f = ServicesFixture.Start(consentAnswer: null);
        var flow = new GameObject("a").AddComponent<GDPRScript>();
        f.host.Step();
        Assert.True(f.consent.isDialogOpen);
        // While the dialog is up, both the time and the game's input are held; answering must
        // release both.
        Assert.True(Time.frozen && Input.gameInputHeld);
        // The scene is built again while the dialog is up: no second dialog.
        new GameObject("b").AddComponent<GDPRScript>();
        f.host.Step(3);
        Assert.Single(World.allObjects, o => o.GetComponent<ConsentDialog>() != null);
        var dialog = World.allObjects.Select(o => o.GetComponent<ConsentDialog>()).Single(d => d != null)!;
        dialog.no.Click();
        f.host.Step();
        Assert.False(f.consent.isDialogOpen);
        Assert.False(Time.frozen || Input.gameInputHeld);
        // "No" is stored as 2, so a later start can tell a refusal from no answer at all.
        Assert.Equal(2, f.prefs.GetInt(LocalConsent.Key));
        Assert.False(f.consent.personalised);
        Assert.NotNull(flow._consentForm);

        // A later start with the answer stored asks nothing; the settings can change the answer.
        f.Install();
        // The services were installed anew over the same preferences, so only the stored answer
        // can keep the dialog away.
        new GameObject("c").AddComponent<GDPRScript>();
        f.host.Step(2);
        Assert.False(f.consent.isDialogOpen);
        f.consent.SetAnswer(true);
        Assert.True(f.consent.personalised);
    }

    [Fact]
    public void AFormThatNeverObtainsConsentIsShownOnceAPerProcess()
    {
        var f = ServicesFixture.Start(consentAnswer: null);
        var stubborn = new StubbornConsent();
        // Only the consent service is replaced; the others stay the fixture's.
        PlatformHub.Install(f.ads, stubborn, f.analytics, f.remote, f.notifications);
        using var log = Log.Capture();
        new GameObject("a").AddComponent<GDPRScript>();
        f.host.Step();
        new GameObject("b").AddComponent<GDPRScript>();
        f.host.Step();
        // The second script finds consent still required, yet must not show the form again.
        Assert.Equal(1, stubborn.shows);
        Assert.True(log.Contains("asked again at the next start"));
    }
}

public class FirebaseControlTests
{
    /// <summary>
    /// Starts FirebaseControl over a table of remote values, with 45 already stored unless told
    /// otherwise; a null leaves the key unset. The caller disposes the log, which is still
    /// capturing on return so that it can be searched.
    /// </summary>
    static (ServicesFixture f, LogCapture log) Run(string remoteJson, int? stored = 45, RemoteConfigInfo? info = null)
    {
        var remote = TableRemoteConfig.With(remoteJson);
        if (info is { } i) remote.info = i;
        // The stored value goes in through the fixture's before hook, so it is there before the
        // script runs.
        var f = ServicesFixture.Start(remote: remote, before: p => { if (stored is int s) p.SetInt(FirebaseControl.TimeShowAdsKey, s); });
        var log = Log.Capture();
        new GameObject("firebase").AddComponent<FirebaseControl>();
        f.host.Step(3);
        return (f, log);
    }

    [Theory]
    [InlineData("""{"TimeShowAdsGameOver": 120}""", 120, false)]
    [InlineData("""{"TimeShowAdsGameOver": 0}""", 0, false)]
    [InlineData("""{}""", 0, false)] // the server sends nothing: the empty reading
    [InlineData("""{"TimeShowAdsGameOver": 4294967306}""", 45, true)] // 2^32 + 10 would narrow to 10
    [InlineData("""{"TimeShowAdsGameOver": -30}""", 45, true)]
    [InlineData("""{"TimeShowAdsGameOver": 90000}""", 45, true)]
    [InlineData("""{"TimeShowAdsGameOver": 12.5}""", 45, true)]
    [InlineData("""{"TimeShowAdsGameOver": "120"}""", 45, true)]
    [InlineData("""{"TimeShowAdsGameOver": true}""", 45, true)]
    public void ARemoteValueOfTheWrongTypeOrRangeIsLoggedAndTheStoredOneStays(string json, int expected, bool logged)
    {
        var (f, log) = Run(json);
        using (log)
        {
            // 45 stays only where the value is refused. An empty answer is not a refusal: it reads
            // as 0 and overwrites the 45.
            Assert.Equal(expected, f.prefs.GetInt(FirebaseControl.TimeShowAdsKey));
            Assert.Equal(logged, log.Contains("ignored"));
            // Exactly one of the two messages appears: the value is either ignored or reported as
            // the one in use.
            Assert.Equal(!logged, log.Contains("-----------Time Show Ads Over = " + expected));
        }
    }

    [Fact]
    public void AThrottledFetchLogsItsEndAndStoresNothing()
    {
        var until = new DateTime(2026, 12, 24, 10, 0, 0);
        var (f, log) = Run("""{"TimeShowAdsGameOver": 5}""", info: new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, until, default));
        using (log)
        {
            // The table does hold a valid 5, so 45 shows that a failed fetch is never read.
            Assert.Equal(45, f.prefs.GetInt(FirebaseControl.TimeShowAdsKey));
            // The time is formatted with the invariant culture, so the text is the same on any
            // machine.
            Assert.True(log.Contains("Fetch throttled until " + until.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void TheFetchRunsOncePerProcessAndTheBackKeyDoesNotQuit()
    {
        var (f, log) = Run("{}");
        // This test reads no log, so the capture from Run ends here.
        log.Dispose();
        new GameObject("again").AddComponent<FirebaseControl>();
        f.host.input.KeyDown(Key.Escape);
        f.host.Step(3);
        // Run's script has fetched already; the second one must not fetch again.
        Assert.Equal(1, ((TableRemoteConfig)f.remote).fetches);
        Assert.False(Application.quitRequested);
    }
}

// The fetch is awaited on the test's own thread: the log capture and the world belong to it.
#pragma warning disable xUnit1031
public class ServerRemoteConfigTests
{
    [Theory]
    [InlineData("config_test_int", "7", true)]
    [InlineData("config_test_int", "\"7\"", false)]
    [InlineData("config_test_int", "3000000000", false)]
    [InlineData("config_test_float", "2.5", true)]
    [InlineData("config_test_float", "true", false)]
    [InlineData("config_test_bool", "true", true)]
    [InlineData("config_test_bool", "1", false)]
    [InlineData("config_test_string", "\"hello\"", true)]
    [InlineData("config_test_string", "12", false)]
    public void AValueMustHaveItsDefaultsType(string key, string json, bool taken)
    {
        using var server = new OneAnswerServer("{\"" + key + "\": " + json + "}");
        using var config = new ServerRemoteConfig(server.address);
        // The defaults come before the fetch because their types decide which remote values are
        // accepted.
        config.SetDefaults(FirebaseControl.defaults);
        using var log = Log.Capture();
        config.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        Assert.Equal(LastFetchStatus.Success, config.info.lastFetchStatus);
        // One fetch makes exactly one request, for /config.
        Assert.Equal(new[] { "/config" }, server.paths);
        config.Activate();
        var v = config.GetValue(key);
        // A refused value falls back to the default: 3000000000 is a number but exceeds an int's
        // 2147483647, so the source is DefaultValue.
        Assert.Equal(taken ? ValueSource.RemoteValue : ValueSource.DefaultValue, v.source);
        Assert.Equal(!taken, log.Contains("ignored"));
    }

    [Fact]
    public void WithoutAServerTheFetchFailsQuietlyAndTheDefaultsStand()
    {
        using var config = new ServerRemoteConfig(null);
        config.SetDefaults(FirebaseControl.defaults);
        config.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        // A missing address is reported as Invalid in the info and doesn't throw, unlike a bad
        // answer from a server.
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Invalid), (config.info.lastFetchStatus, config.info.lastFetchFailureReason));
        Assert.Equal("default local string", config.GetValue("config_test_string").StringValue);
        // This key has no default, so its value is undefined rather than zero.
        Assert.Equal(JsonValueKind.Undefined, config.GetValue("TimeShowAdsGameOver").kind);
    }

    [Fact]
    public void AnAnswerThatIsNotAnObjectIsAnError()
    {
        using var server = new OneAnswerServer("[1, 2]");
        using var config = new ServerRemoteConfig(server.address);
        // The array is valid JSON but has no keys to read. The caller gets the exception and the
        // info records the failure as well.
        Assert.Throws<JsonException>(() => config.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult());
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.info.lastFetchStatus, config.info.lastFetchFailureReason));
    }
}

#pragma warning restore xUnit1031

/// <summary>A loopback HTTP server that answers every request with one JSON body, and records the paths asked for.</summary>
sealed class OneAnswerServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free one, so tests running side by side don't collide.
    /// </summary>
    readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public readonly List<string> paths = new();

    public OneAnswerServer(string body)
    {
        listener.Start();
        // The port is known only once the listener has started, so the address is built after
        // that.
        address = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/");
        // Not awaited: the loop runs beside the test until Dispose stops it.
        _ = Serve(body);
    }

    public Uri address { get; }

    /// <summary>
    /// Serves one connection at a time, with one answer for each, until it is cancelled.
    /// </summary>
    async Task Serve(string body)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var reader = new StreamReader(stream);
                var request = await reader.ReadLineAsync() ?? "";
                // The path is the second word of the request line: "GET /config HTTP/1.1" gives
                // "/config". The list is filled from the server's side, hence the lock.
                lock (paths) paths.Add(request.Split(' ').ElementAtOrDefault(1) ?? "");
                // Reads past the headers up to the blank line that ends them; a request body is
                // not read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                // The length is counted in bytes of UTF-8, not in characters: an "é" counts 2. The
                // connection is closed after the answer, and the header tells the client so.
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept, whose exception Serve swallows; stopping the listener
        // then frees the port.
        stop.Cancel();
        listener.Stop();
    }
}
