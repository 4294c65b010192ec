/*
 * Checks where the program keeps its data on each platform and how it judges whether a display is
 * available. Environment lookups are passed in as functions, so the cases depend less on the
 * machine running them.
 */
using Dashblade.Desktop;

namespace Dashblade.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// XDG_DATA_HOME counts only when it is an absolute path; empty or relative values fall back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "/data/xdg", "/data/xdg/Dashblade")]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "", "/home/p/.local/share/Dashblade")]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "relative/dir", "/home/p/.local/share/Dashblade")]
    [InlineData(PlatformKind.Linux, null, null, "/home/p/.local/share/Dashblade")]
    [InlineData(PlatformKind.MacOS, null, null, "/home/p/Library/Application Support/Dashblade")]
    [InlineData(PlatformKind.Windows, "APPDATA", "/roaming", "/roaming/Dashblade")]
    [InlineData(PlatformKind.Windows, null, null, "/home/p/AppData/Roaming/Dashblade")]
    public void TheDataFolderFollowsThePlatform(PlatformKind platform, string? variable, string? value, string expected)
    {
        string? Env(string name) => name == variable ? value : null;
        // Separators are made uniform so that the expected paths also match on Windows.
        var got = DataFolder.Resolve(Env, platform, "/home/p").Replace('\\', '/');
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// An empty variable counts as unset. A display on another host is taken as present, while the
    /// local :4321 is reported missing; a Wayland display is enough without DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("otherhost:0", null, false)]
    [InlineData(":4321", null, true)]
    [InlineData(null, "wayland-0", false)]
    [InlineData("", "", true)]
    public void AMissingDisplayIsToldInOneSentence(string? display, string? wayland, bool missing)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        var msg = WindowHost.MissingDisplayMessage(Env);
        // The call above still has to return without throwing elsewhere, but its answer is checked
        // on Linux only.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(missing, msg != null);
        if (msg != null) Assert.Contains("--headless", msg);
    }

    /// <summary>
    /// Null means the name is not a local display. A screen suffix is dropped, so :99.0 gives 99,
    /// but the suffix must have digits: both :1. and :1.x are refused.
    /// </summary>
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":99.0", 99)]
    [InlineData("unix:3", 3)]
    [InlineData("otherhost:0", null)]
    [InlineData("wayland-0", null)]
    [InlineData(":", null)]
    [InlineData(":1.", null)]
    [InlineData(":1.x", null)]
    [InlineData("unix:", null)]
    [InlineData(":-1", null)]
    [InlineData(":12:0", null)]
    public void LocalDisplaysAreRecognised(string display, int? number) =>
        Assert.Equal(number, WindowHost.LocalDisplayNumber(display));
}
