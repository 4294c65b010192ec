/*
 * Checks WebRequest against a small HTTP server started inside each test, and WebQuery's escaping
 * by itself. A request starts with Get or GetTexture and finishes in the background; Wait polls
 * isDone, after which the test reads error, responseCode and the body. Failures are expected in
 * the error string, not as exceptions. One test runs a request inside a coroutine instead, to show
 * that destroying its owner closes the connection.
 */
using System.Text;
using Dashblade.Engine;
using Dashblade.Tests.Support;

namespace Dashblade.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Gives up after 30 seconds, so a request that hangs fails its test instead of blocking the
    /// run. Returns the same request, which lets callers wrap Get directly.
    /// </summary>
    static WebRequest Wait(WebRequest r)
    {
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!r.isDone && until.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
        Assert.True(r.isDone, "the request never finished");
        return r;
    }

    [Fact]
    public void ATextAnswerIsReadAsUtf8()
    {
        // The text is five characters but seven bytes in UTF-8, so a single-byte decoding would
        // not match.
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, 200, Encoding.UTF8.GetBytes("Grüße")));
        var r = Wait(WebRequest.Get(server.url + "/x"));
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("Grüße", r.text);
    }

    [Fact]
    public void AnEmptyBodyIsAnEmptyTextNotAnError()
    {
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, 200, Array.Empty<byte>()));
        var r = Wait(WebRequest.Get(server.url));
        Assert.Null(r.error);
        Assert.Equal("", r.text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnHttpErrorStatusIsAnErrorWithTheStatus(int status)
    {
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, status, Encoding.UTF8.GetBytes("{\"error\":\"x\"}")));
        var r = Wait(WebRequest.Get(server.url));
        Assert.StartsWith($"HTTP {status}", r.error);
        // The status stays readable although the request counts as failed.
        Assert.Equal(status, r.responseCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyPastTheCapIsAnErrorAndIsNotKept(bool withLength)
    {
        var big = new byte[300_000];
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, 200, big, withLength: withLength));
        // The body is three times the cap. What was read before the limit must be dropped too,
        // hence the empty data below.
        var r = Wait(WebRequest.Get(server.url, new WebRequestOptions { maxBytes = 100_000 }));
        Assert.Contains("more than 100000", r.error);
        Assert.Empty(r.data);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        // The handler waits until its token is cancelled and never writes an answer.
        using var server = new RawHttpServer((s, ct) => Task.Delay(Timeout.Infinite, ct));
        var r = Wait(WebRequest.Get(server.url, new WebRequestOptions { timeout = TimeSpan.FromMilliseconds(300) }));
        Assert.Equal("no answer within 0.3 s", r.error);
        Assert.Equal(0, r.responseCode);
    }

    [Fact]
    public void NoServerListeningIsAnError()
    {
        // Port 0 lets the system pick a free port. The listener is closed at the end of the using
        // block, which leaves a port number with nobody listening on it.
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var r = Wait(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.NotNull(r.error);
        Assert.Equal(0, r.responseCode);
    }

    [Theory]
    [InlineData("ftp://example.com/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void OnlyHttpAddressesAreFetched(string url)
    {
        // No Wait here: a refused address must be finished, with its error set, by the time Get
        // returns.
        var r = WebRequest.Get(url);
        Assert.True(r.isDone);
        Assert.StartsWith("not an http or https address", r.error);
    }

    [Fact]
    public void StoppingTheRoutineThatWaitsCancelsTheRequest()
    {
        // Declared before it is assigned because the handler refers to the server itself; the
        // handler runs on a request, which comes later.
        RawHttpServer? server = null;
        server = new RawHttpServer((s, ct) => server!.WaitForClientToClose(s, ct));
        using var _ = server;
        var host = new HeadlessHost();
        var owner = new GameObject("asker").AddComponent<Asker>();
        owner.url = server.url;
        owner.StartCoroutine(owner.Ask());
        host.Step();
        // One clock serves both loops, so together they wait 20 seconds at most.
        var until = System.Diagnostics.Stopwatch.StartNew();
        // Cancel only once the server holds the request: a reset before it has read the head is no close it can count.
        while (server.waiting == 0 && until.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
        GameObject.Destroy(owner.gameObject);
        // The frames let the destruction take effect and stop the coroutine, whose using block
        // then disposes the request.
        host.Step(2);
        while (server.closedByClient == 0 && until.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
        Assert.Equal(1, server.closedByClient);
        // The line after the yield must not have run.
        Assert.Null(owner.answer);
    }

    sealed class Asker : Component
    {
        public string url = "";
        public string? answer;

        public System.Collections.IEnumerator Ask()
        {
            // Five minutes is far longer than the test waits, so a close seen by the server cannot
            // come from this timeout.
            using var r = WebRequest.Get(url, new WebRequestOptions { timeout = TimeSpan.FromMinutes(5) });
            yield return r;
            answer = r.text;
        }
    }

    [Fact]
    public void AnImageIsDecodedToRgbaRowsFromTheTop()
    {
        // A 1x2 PNG: red above, blue below.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAYAAACZgbYnAAAAEUlEQVR4nGP4z8AARAz//wMAEfgD/XUCLkgAAAAASUVORK5CYII=");
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, 200, png, "image/png"));
        var r = Wait(WebRequest.GetTexture(server.url + "/a.png"));
        Assert.Null(r.error);
        var t = r.texture!;
        Assert.Equal((1, 2), (t.width, t.height));
        // Four bytes for each pixel, with the upper row first: opaque red, then opaque blue.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, t.pixels);
    }

    [Fact]
    public void BytesThatAreNoImageAreAnError()
    {
        // The content type claims a PNG, so the error has to come from the bytes themselves.
        using var server = new RawHttpServer((s, _) => RawHttpServer.Answer(s, 200, Encoding.ASCII.GetBytes("<html>nope</html>"), "image/png"));
        var r = Wait(WebRequest.GetTexture(server.url));
        Assert.NotNull(r.error);
        Assert.Null(r.texture);
    }

    [Fact]
    public void QueryValuesAreEscaped()
    {
        // Just the inserted values are escaped; the format's own "&" and "=" stay. "é" becomes its
        // two UTF-8 bytes, %C3%A9, and a space becomes %20, not "+".
        Assert.Equal("a.php?id=x%26y%3D1&n=%3Cb%3E%20%C3%A9&s=12", WebQuery.Format("a.php?id={0}&n={1}&s={2}", "x&y=1", "<b> é", 12));
        Assert.Equal("p?v=2%3Bsword1%3B%3B", WebQuery.Format("p?v={0}", "2;sword1;;"));
    }
}
