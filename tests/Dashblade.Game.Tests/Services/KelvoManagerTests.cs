/*
 * Tests the cross-promotion button from registration to its end, over real HTTP on the loopback
 * address. Setup starts a headless host and a ScriptedServer, points the manager at that server
 * and records opened links in place of launching them. Tests then call KelvoManager.Show and step
 * frames with WaitFor until the answers have arrived, because the server works outside the game's
 * frames. Results are read from the button, the request list, the log and the stored cooldown.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Dashblade.Engine;
using Dashblade.Services;
using Dashblade.Tests.Support;

namespace Dashblade.Game.Tests.Services;

/// <summary>A loopback HTTP server that answers each path with what the test gives it and counts the requests.</summary>
sealed class ScriptedServer : IDisposable
{
    // On a port the system assigns as it binds, so no other test can be handed the same one.
    readonly RawHttpServer raw;
    /// <summary>
    /// Keyed by path without the leading slash or the query. Each function runs anew per request,
    /// so a test can replace an answer at any time before the request comes in; a path without an
    /// entry gets a 404.
    /// </summary>
    public readonly ConcurrentDictionary<string, Func<(int status, string type, byte[] body)>> answers = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds full targets with their queries, so tests can check the parameters sent. The server's
    /// handler adds to it outside the test's thread, hence the lock there and in Count.
    /// </summary>
    public readonly List<string> requests = new();
    public Uri address { get; }

    public ScriptedServer()
    {
        raw = new RawHttpServer(async (head, s, _) =>
        {
            // The request line has three parts, such as "GET /button.png HTTP/1.1", and the middle
            // one is the target. Anything else counts as "/".
            var target = head.Split(' ', 3) is [_, var t, _] ? t : "/";
            lock (requests) requests.Add(target);
            var path = target.Split('?', 2)[0].TrimStart('/');
            var (status, type, body) = answers.TryGetValue(path, out var a) ? a() : (404, "text/plain", Encoding.UTF8.GetBytes("none"));
            await RawHttpServer.Answer(s, status, body, type);
        });
        address = new Uri(raw.url + "/");
    }

    public int Count(string path)
    {
        // Compares only the start, so "/sendAction.php?appId=7" counts for "sendAction.php"
        // whatever its query.
        lock (requests) return requests.Count(r => r.StartsWith("/" + path, StringComparison.Ordinal));
    }

    public void Dispose() => raw.Dispose();

    /// <summary>
    /// Builds a real PNG of one colour in memory, so the download test runs the actual image
    /// decoder and needs no file on disk.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        // A chunk is the length of its data, the type, the data and a checksum. The length leaves
        // out the type, but the checksum covers it.
        static byte[] Chunk(string type, byte[] data)
        {
            var t = Encoding.ASCII.GetBytes(type);
            var crcInput = t.Concat(data).ToArray();
            // The standard CRC-32 of PNG: it starts with all bits set, takes each byte lowest bit
            // first and is inverted at the end. A decoder may refuse the image if any of these
            // steps is missing.
            uint crc = 0xFFFFFFFF;
            foreach (var b in crcInput)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
            crc ^= 0xFFFFFFFF;
            // PNG numbers are big-endian, while BitConverter writes the machine's own order, so
            // the values are reversed first. This counts on a little-endian machine.
            return BitConverter.GetBytes(BinaryPrimitivesBE((uint)data.Length)).Concat(t).Concat(data).Concat(BitConverter.GetBytes(BinaryPrimitivesBE(crc))).ToArray();
        }
        static uint BinaryPrimitivesBE(uint v) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits per channel and colour type 2, plain RGB. The three bytes left at zero choose
        // the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each row starts with a filter byte, 0 for none. A 16 by 12 image thus packs 12 rows
            // of 1 + 48 bytes, 588 in all.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) raw.Write(new byte[] { 0x37, 0xF0, 0x77 });
        }
        var packed = new MemoryStream();
        // The stream writes its last block and checksum when disposed, so it has to be closed
        // before packed is read below.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }
            .Concat(Chunk("IHDR", header)).Concat(Chunk("IDAT", packed.ToArray())).Concat(Chunk("IEND", Array.Empty<byte>())).ToArray();
    }
}

sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    public void Open(string url) => opened.Add(url);
}

public class KelvoManagerTests
{
    /// <summary>
    /// IMAGE is filled in later, since the server's port is only known once it runs. Equal scales
    /// and a speed of 0 keep the button still, so the placement test can measure its corners.
    /// </summary>
    const string Data = """
        {"bundeId":"com.example.rooftops","appleId":"","appId":7,"adAppId":11,"verticalOrientation":1,"horizontalOrientation":-1,
         "offsetX":20,"offsetY":-20,"relativeScreenSizeX":1280,"relativeScreenSizeY":720,"adSizeX":160,"adSizeY":120,
         "buttonVisualLink":"IMAGE","cooldown":600,"lifeTime":30,"scaleAnimationMinScale":1,"scaleAnimationMaxScale":1,"scaleAnimationSpeed":0}
        """;

    static (HeadlessHost host, ScriptedServer server, KelvoManager manager, RecordingOpener opener) Setup(string? data = null, Func<(int, string, byte[])>? image = null)
    {
        var host = new HeadlessHost();
        var server = new ScriptedServer();
        var body = "{\"result\":true,\"data\":" + (data ?? Data).Replace("IMAGE", server.address + "button.png", StringComparison.Ordinal) + "}";
        server.answers["registerApp.php"] = () => (200, "application/json", Encoding.UTF8.GetBytes(body));
        server.answers["button.png"] = image ?? (() => (200, "image/png", ScriptedServer.Png(16, 12)));
        server.answers["sendAction.php"] = () => (200, "application/json", Encoding.UTF8.GetBytes("{\"ok\":true}"));
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        var manager = KelvoManager.CreateIfDoesntExist();
        // Must come before the first step after a Show, so that the registration goes to the
        // loopback server.
        manager.server = server.address;
        return (host, server, manager, opener);
    }

    /// <summary>
    /// Steps until done, at most 3000 frames: under the one-minute error cooldown in game time.
    /// Each frame waits 10 ms for the loopback server, so a loaded machine gets 30 s or more.
    /// </summary>
    static bool WaitFor(HeadlessHost host, Func<bool> done) =>
        host.StepUntil(() => { Thread.Sleep(10); return done(); }, 3000);

    [Fact]
    public void AShowBeforeAnyStartRegistersDownloadsAndShowsTheButtonPlacedAsTold()
    {
        var (host, server, manager, _) = Setup();
        using var _ = server;
        KelvoManager.Show();
        Assert.True(WaitFor(host, () => manager.isStarted), "the promotion did not load");
        // Gives the button time to fade in; its alpha is checked below.
        host.Step(70);
        var button = manager.buttonImage!;
        Assert.True(button.gameObject.activeSelf);
        Assert.True(KelvoManager.isShown);
        Assert.True(button.color.a > 0.9f);
        // Anchored top-left, 20 right and 20 down: the button's top-left corner there.
        var rect = button.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(20, rect.xMin, 1);
        // Screen y grows upwards, so 20 down from the top of a 720 high screen puts the upper edge
        // at 700.
        Assert.Equal(720 - 20, rect.yMax, 1);
        Assert.Equal(1, Prefs.GetInt(KelvoManager.ShowCountKey));
        Assert.Contains("bundleId=com.dashblade.game", server.requests[0]);
    }

    [Fact]
    public void AClickReportsOpensTheHttpsStorePageAndStartsTheCooldown()
    {
        var (host, server, manager, opener) = Setup();
        using var _ = server;
        KelvoManager.Show();
        Assert.True(WaitFor(host, () => manager.isStarted));
        host.Step();
        manager.OnButtonClicked();
        // The page opens within the click, while the report travels over HTTP and has to be waited
        // for.
        Assert.Equal(new[] { KelvoManager.StorePage + "com.example.rooftops" }, opener.opened);
        Assert.True(WaitFor(host, () => server.Count("sendAction.php") == 1));
        // Action type 1 reports a click; a promotion that ends unclicked sends 0.
        Assert.Contains("appId=7&adAppId=11&actionType=1&lifetime=30&platform=0", server.requests.Last());
        Assert.False(manager.isStarted);
        // Within the cooldown a new show does not ask again.
        KelvoManager.Show();
        host.Step(5);
        Assert.Equal(1, server.Count("registerApp.php"));
        Assert.False(KelvoManager.showWhenLoaded);
        // Nor does a new start of the game within it: the cooldown is kept in the store.
        var store = Prefs.store;
        // The promotion's cooldown of 600, less the little time that has passed since the click.
        Assert.InRange(KelvoManager.StoredCooldownLeft(), 590, 600);
        // A new host on the same store acts as a restart: what the second manager knows of the
        // cooldown comes from the prefs.
        var again = new HeadlessHost(prefs: store);
        var second = KelvoManager.CreateIfDoesntExist();
        second.server = server.address;
        KelvoManager.Show();
        again.Step(5);
        Assert.Equal(1, server.Count("registerApp.php"));
    }

    [Fact]
    public void APromotionShownPastItsLifetimeEndsUnclickedAndFades()
    {
        var (host, server, manager, _) = Setup();
        using var _ = server;
        KelvoManager.Show();
        Assert.True(WaitFor(host, () => manager.isStarted));
        host.StepSeconds(10.5f);   // a lifetime of 30 lasts 10 s on screen
        Assert.False(manager.isStarted);
        Assert.True(WaitFor(host, () => server.Count("sendAction.php") == 1));
        Assert.Contains("actionType=0", server.requests.Last());
        host.StepSeconds(0.5f);
        // The promotion ends first and the button fades afterwards, so its alpha is checked half a
        // second later.
        Assert.Equal(0f, manager.buttonImage!.color.a);
    }

    [Fact]
    public void AHiddenPromotionIsKeptAndItsVisibleTimeRunsOnFromWhereItStopped()
    {
        var (host, server, manager, _) = Setup();
        using var _ = server;
        KelvoManager.Show();
        Assert.True(WaitFor(host, () => manager.isStarted));
        host.StepSeconds(6f);
        KelvoManager.Hide();
        var counted = manager.totalVisibleTime;
        // Visible time counts three per second, so 6 seconds on screen make about 18 of the 30.
        Assert.InRange(counted, 17, 19);
        host.StepSeconds(20f);
        Assert.Equal(counted, manager.totalVisibleTime);
        Assert.True(manager.isStarted);
        Assert.Equal(0f, manager.buttonImage!.color.a);
        // Shown again: the same promotion, no new registration, and only the rest of its lifetime.
        KelvoManager.Show();
        // Adds 9 to the 18, which makes 27 and is still under 30. The 1.5 seconds after it bring
        // the total to about 31.5 and end the promotion. Had the count restarted on Show, it would
        // still be running.
        host.StepSeconds(3f);
        Assert.True(manager.isStarted);
        host.StepSeconds(1.5f);
        Assert.False(manager.isStarted);
        Assert.Equal(1, server.Count("registerApp.php"));
    }

    [Theory]
    [InlineData(1f, 1.5f, 2f)]
    [InlineData(0.8f, 1.2f, 0.5f)]
    public void AVisibleButtonPulsesBetweenItsScales(float min, float max, float speed)
    {
        // The searched text must match Data to the letter, or nothing is replaced. The invariant
        // culture keeps the decimal point, as a comma would break the JSON.
        var data = Data.Replace("\"scaleAnimationMinScale\":1,\"scaleAnimationMaxScale\":1,\"scaleAnimationSpeed\":0",
            $"\"scaleAnimationMinScale\":{min.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"scaleAnimationMaxScale\":{max.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"scaleAnimationSpeed\":{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            StringComparison.Ordinal);
        var (host, server, manager, _) = Setup(data);
        using var _ = server;
        KelvoManager.Show();
        Assert.True(WaitFor(host, () => manager.isStarted));
        var seen = new List<float>();
        // A full pulse takes 0.5 seconds in the first case and 1.6 in the second. The frames must
        // cover at least one, or the checks on the smallest and largest scale fail.
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            // A triangle wave: v climbs from 0 to twice the span and starts over. With scales 1 to
            // 1.5 and speed 2, 0.25 seconds give v = 0.5 and the peak of 1.5, and at 0.5 seconds v
            // is back to 0 and the scale to 1.
            var v = Time.unscaledTime * speed % (2 * (max - min));
            var expected = min + (max - min) - MathF.Abs(v - (max - min));
            var scale = manager.buttonImage!.transform.localScale.X;
            Assert.Equal(expected, scale, 3);
            seen.Add(scale);
        }
        Assert.InRange(seen.Min(), min, min + 0.05f);
        Assert.InRange(seen.Max(), max - 0.05f, max);
    }

    /// <summary>
    /// Each row holds the registration answer, the kind of image and the expected log text. Null
    /// keeps the normal answer, so a row spoils one step only.
    /// </summary>
    public static IEnumerable<object?[]> hostile => new[]
    {
        new object?[] { "not json at all", null, "cannot be read" },
        new object?[] { "{\"result\":true}", null, "no promotion" },
        new object?[] { "{\"result\":false}", null, "Result from server is false" },
        new object?[] { "{\"result\":true,\"data\":" + Data.Replace("com.example.rooftops", "javascript:alert(1)", StringComparison.Ordinal) + "}", null, "is not a store package id" },
        new object?[] { "{\"result\":true,\"data\":" + Data.Replace("com.example.rooftops", "file:///etc/passwd", StringComparison.Ordinal) + "}", null, "is not a store package id" },
        new object?[] { null, "huge", "Texture download error" },
        new object?[] { null, "garbage", "Texture download error" },
    };

    [Theory, MemberData(nameof(hostile))]
    public void AHostileAnswerIsRefusedWithALogLineAndTheNextStartTriesAgain(string? register, string? image, string logged)
    {
        using var log = Log.Capture();
        Func<(int, string, byte[])>? imageAnswer = image switch
        {
            "huge" => () => (200, "image/png", new byte[KelvoManager.MaxImageBytes + 1]),
            "garbage" => () => (200, "image/png", Encoding.UTF8.GetBytes("<html>not an image</html>")),
            _ => null,
        };
        var (host, server, manager, opener) = Setup(image: imageAnswer);
        using var _ = server;
        if (register != null)
        {
            // The rows are static and know no server address, so the image link is filled in here,
            // as Setup does for its own data.
            var body = register.Replace("IMAGE", server.address + "button.png", StringComparison.Ordinal);
            server.answers["registerApp.php"] = () => (200, "application/json", Encoding.UTF8.GetBytes(body));
        }
        KelvoManager.Show();
        // The request count is needed as well, because isStarting may still be false before the
        // start has got going.
        Assert.True(WaitFor(host, () => !manager.isStarting && server.Count("registerApp.php") == 1),
            $"starting: {manager.isStarting}; requests: {string.Join(", ", server.requests)}; log: {string.Join(" | ", log.all.Select(l => l.text))}");
        Assert.False(manager.isStarted);
        Assert.False(manager.buttonImage!.gameObject.activeSelf);
        Assert.Contains(log.all, l => l.text.Contains(logged, StringComparison.Ordinal));
        Assert.Empty(opener.opened);
        // A failed start also sets a cooldown, so a broken server is not asked again in the next
        // frame.
        Assert.True(manager.cooldownEndTime > Time.unscaledTime);
    }

    [Theory]
    [InlineData(99999, -99999, 160, 120, 0, -600)]   // far off screen: kept on it
    [InlineData(20, -20, -50, -10, 20, -20)]          // negative sizes: the smallest button
    public void LayoutValuesAreClampedToTheScreenWithALogLine(int offsetX, int offsetY, int sizeX, int sizeY, int keptX, int keptY)
    {
        using var log = Log.Capture();
        var d = new KelvoAdData
        {
            verticalOrientation = 1,
            horizontalOrientation = -1,
            offsetX = offsetX,
            offsetY = offsetY,
            adSizeX = sizeX,
            adSizeY = sizeY,
            relativeScreenSizeX = 1280,
            relativeScreenSizeY = 720,
            lifeTime = 30,
            cooldown = 60,
            scaleAnimationMinScale = 1,
            scaleAnimationMaxScale = 1,
        };
        KelvoManager.Clamp(d);
        Assert.InRange(d.adSizeX, 16, 1280);
        Assert.InRange(d.adSizeY, 16, 720);
        // An expected 0 stands for the far edge, which depends on the kept size: 1280 - 160 =
        // 1120. In the same way -600 is -(720 - 120). The second row keeps its offsets of 20 and
        // -20, and only its sizes are raised to 16 or more.
        Assert.Equal(keptX == 0 ? 1280 - d.adSizeX : keptX, d.offsetX);
        Assert.Equal(keptY == -600 ? -(720 - d.adSizeY) : keptY, d.offsetY);
        Assert.Contains(log.all, l => l.text.StartsWith("Cross-promotion layout clamped", StringComparison.Ordinal));
    }

    /// <summary>
    /// StoreLink gives null for anything but a dotted package id. The "&amp;id=evil" row matters
    /// because the id ends up in a query, where it would add a second parameter; "app" fails for
    /// want of a dot.
    /// </summary>
    [Theory]
    [InlineData("com.example.app", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("com.example.app&id=evil", false)]
    [InlineData("app", false)]
    [InlineData("", false)]
    public void OnlyAWellFormedPackageIdMakesALink(string id, bool link)
    {
        var url = KelvoManager.StoreLink(id);
        Assert.Equal(link, url != null);
        if (url != null) Assert.StartsWith("https://", url);
    }

    [Fact]
    public void DownloadsAreCappedInASession()
    {
        using var log = Log.Capture();
        var (host, server, manager, _) = Setup(image: () => (500, "text/plain", Encoding.UTF8.GetBytes("down")));
        using var _ = server;
        for (var i = 0; i < 5; i++)
        {
            // The cooldown is kept both in the manager and in the prefs, and both are cleared so
            // that it does not hold back the next Show. Only the session's cap is left to limit
            // the requests.
            manager.cooldownEndTime = 0;
            Prefs.DeleteKey(KelvoManager.CooldownKey);
            KelvoManager.Show();
            WaitFor(host, () => !manager.isStarting);
        }
        // A round can ask for the registration and the image, so five rounds could reach ten
        // requests without the cap. Both kinds count towards it.
        Assert.True(server.requests.Count <= KelvoManager.MaxDownloads, string.Join(", ", server.requests));
    }
}
