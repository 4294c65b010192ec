/*
 * Checks how the log limits repeated exceptions and how it sets aside an oversized file on
 * opening. The log is static, so the constructor and Dispose put its counters and console switch
 * back around each test. Every test writes in a temporary directory of its own, and closes the
 * file before reading it back.
 */
namespace Dashblade.Engine.Tests.Core;

public class LogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-log-").FullName;
    string path => Path.Combine(dir, "game.log");

    public LogTests()
    {
        Log.ResetCounters();
        Log.toConsole = false;
    }

    public void Dispose()
    {
        // The file is closed before its directory is deleted, since some platforms refuse to
        // delete a file that is still open.
        Log.CloseFile();
        Log.toConsole = true;
        Log.ResetCounters();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AnExceptionThrownEveryFrameIsCountedButWrittenInFullOnlyAFewTimes()
    {
        Log.OpenFile(path);
        using var capture = Log.Capture();
        // The same exception 250 times, then a different one: the counter and the capture see 251
        // errors, while the file gets three full lines, the counts at 10 and 100, and the
        // newcomer, six in all.
        for (var i = 0; i < 250; i++) Log.Exception(new InvalidOperationException("broken"), "Hud.Update on 'Hud'");
        Log.Exception(new ArgumentException("other"), "Hud.Update on 'Hud'");
        Log.CloseFile();

        Assert.Equal(251, Log.exceptionCount);
        Assert.Equal(251, capture.errors.Count());
        var written = File.ReadAllLines(path).Where(l => l.Contains("[error]")).ToList();
        // Three in full, then the counts at 10 and 100, then the different exception.
        Assert.Equal(Log.FullRepeats + 3, written.Count);
        Assert.Contains(written, l => l.EndsWith("broken (thrown 10 times)"));
        Assert.Contains(written, l => l.EndsWith("broken (thrown 100 times)"));
        Assert.EndsWith("ArgumentException: other", written[^1]);
    }

    [Fact]
    public void ALogGrownTooLargeIsKeptAsideWhenOpened()
    {
        File.WriteAllText(path + ".1", "the oldest");
        // One byte over the limit makes the next opening move this file to the .1 name, replacing
        // the older one already there.
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 1));
        Log.OpenFile(path);
        Log.Info("fresh start");
        Log.CloseFile();
        Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(path + ".1").Length);
        Assert.EndsWith("fresh start", File.ReadAllText(path).TrimEnd());

        // A small log is appended to.
        Log.OpenFile(path);
        Log.Info("second line");
        Log.CloseFile();
        // Tests running beside this one may log into the same file meanwhile: only the order matters.
        var lines = File.ReadAllLines(path);
        var fresh = Array.FindIndex(lines, l => l.EndsWith("fresh start", StringComparison.Ordinal));
        Assert.InRange(fresh, 0, lines.Length - 1);
        Assert.Contains(lines[(fresh + 1)..], l => l.EndsWith("second line", StringComparison.Ordinal));
    }
}
