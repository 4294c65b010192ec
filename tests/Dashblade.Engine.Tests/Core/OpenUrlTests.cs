using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class OpenUrlTests
{
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// An https scheme alone is not enough: a space or a line break after a valid beginning also
    /// leads to refusal. Null and empty text are refused without throwing.
    /// </summary>
    [Theory]
    [InlineData("https://dashblade.example/game", true)]
    [InlineData("https://dashblade.example/p?id=com.dashblade.game&x=1", true)]
    [InlineData("http://dashblade.example/", false)]
    [InlineData("market://details?id=com.dashblade.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://a.example/ --new-window", false)]
    [InlineData("https://a.example/\n", false)]
    [InlineData("/relative/page", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpsAddressesReachTheOpenerOthersAreRefusedWithALogLine(string? url, bool opens)
    {
        _ = new HeadlessHost();
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        using var log = Log.Capture();
        Assert.Equal(opens, Application.OpenURL(url));
        // The list must hold the address exactly once and unaltered, or stay empty when it was
        // refused.
        Assert.Equal(opens ? new[] { url! } : Array.Empty<string>(), opener.opened);
        if (!opens) Assert.Contains(log.texts, t => t.StartsWith("Refused to open the address", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedAndReportedAsNotOpened()
    {
        _ = new HeadlessHost();
        Application.urlOpener = new Failing();
        using var log = Log.Capture();
        Assert.False(Application.OpenURL("https://dashblade.example/"));
        Assert.Contains(log.texts, t => t.Contains("did not open", StringComparison.Ordinal));
    }

    sealed class Failing : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no browser");
    }
}
