/*
 * Checks three desktop pieces without opening a browser or a window: the process start built for
 * an address, the rule for the paste keys, and the conversion of a clip rectangle to a window
 * scissor.
 */
using Dashblade.Desktop;
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://dashblade.example/a?b=1&c=2;d")]
    [InlineData("https://dashblade.example/$(touch x)`id`")]
    public void TheAddressIsTheOpenersOneArgumentWithNoShell(string url)
    {
        var info = SystemBrowser.StartInfo(url);
        Assert.False(info.UseShellExecute);
        // Characters such as & ; $ and backticks must arrive unchanged as part of one argument,
        // which a shell would split or expand.
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Empty(info.Arguments);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "powershell" });
    }

    [Fact]
    public void TheBrowserItselfRefusesWhatIsNotHttps() =>
        Assert.Throws<ArgumentException>(() => new SystemBrowser().Open("file:///etc/passwd"));

    [Fact]
    public void PasteIsControlVOrShiftInsert()
    {
        Assert.True(RaylibInput.IsPaste(control: true, shift: false, vPressed: true, insertPressed: false));
        Assert.True(RaylibInput.IsPaste(control: false, shift: true, vPressed: false, insertPressed: true));
        Assert.False(RaylibInput.IsPaste(control: false, shift: false, vPressed: true, insertPressed: false));
        Assert.False(RaylibInput.IsPaste(control: true, shift: false, vPressed: false, insertPressed: true));
    }

    /// <summary>
    /// The y axis flips: in the first row x is 160 + 100 = 260 and y is 720 - (100 + 300) = 320. In
    /// the second, the 50 pixels beyond the left and bottom are cut, leaving 150 x 50.
    /// </summary>
    [Theory]
    // viewport-pixel clip (origin bottom-left) in a 1280 x 720 viewport with bars of 160 at the sides => window scissor
    [InlineData(100, 100, 400, 300, 260, 320, 400, 300)]
    [InlineData(-50, -50, 200, 100, 160, 670, 150, 50)]
    [InlineData(1200, 600, 400, 400, 1360, 0, 80, 120)]
    public void AClipBecomesAScissorInsideTheViewport(float x, float y, float w, float h, int sx, int sy, int sw, int sh) =>
        Assert.Equal((sx, sy, sw, sh), RaylibRenderer.ScissorRect(new Rect(x, y, w, h), Letterbox.For(1600, 720)));
}
