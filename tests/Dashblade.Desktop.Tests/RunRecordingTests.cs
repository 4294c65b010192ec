/*
 * Checks the command line for recorded runs, then a whole recording played back. The parsing tests
 * call Parse, which turns arguments into options inside the test process. The round trip goes
 * through ProgramRun instead: a bot run writes a recording, a second run replays it, and the last
 * lines they print must match.
 */
using Dashblade.Desktop;

namespace Dashblade.Desktop.Tests;

public class RunRecordingTests
{
    /// <summary>
    /// Whichever of the three steps refuses the arguments, the exception leaves through here, so
    /// the refusal test asserts on the whole call.
    /// </summary>
    static DesktopOptions Parse(params string[] args)
    {
        var o = Program.parser.Parse(args);
        BotRunner.Apply(o);
        RunRecording.Apply(o);
        return o;
    }

    [Theory]
    [InlineData(new[] { "--replay", "r.json", "--headless" }, true)]
    [InlineData(new[] { "--headless", "--replay", "r.json" }, true)]
    [InlineData(new[] { "--replay=r.json" }, false)]
    public void ReplayIsItsOwnModeWhateverTheOrder(string[] args, bool headless)
    {
        var o = Parse(args);
        Assert.Equal("replay", o.mode);
        Assert.Equal(headless, o.headless);
        Assert.Equal("r.json", o.extra["replay"]);
    }

    [Theory]
    [InlineData(new[] { "--replay", "r.json", "--record", "s.json" }, "--record")]
    [InlineData(new[] { "--replay", "r.json", "--bot" }, "--bot")]
    public void ReplayRefusesWhatWouldChangeTheRun(string[] args, string named)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void ARecordedBotRunReplaysHeadlessToTheSameOutcomeLine()
    {
        using var run = new ProgramRun();
        var record = Path.Combine(run.dataDir, "r.json");
        var played = run.Run(new[] { "--headless", "--bot", "--seed", "7", "--record", record });
        Assert.Equal(0, played.code);
        // Trim comes first because a trailing newline would make the last piece of the split
        // empty.
        var line = played.stdout.Trim().Split('\n')[^1];
        Assert.StartsWith("{\"score\":", line);
        var replayed = run.Run(new[] { "--replay", record, "--headless" });
        Assert.Equal(0, replayed.code);
        Assert.Equal(line, replayed.stdout.Trim().Split('\n')[^1]);

        // Replace needs this exact text without spaces; if it matched nothing, the replay would
        // succeed again and the exit code check would fail.
        File.WriteAllText(record, File.ReadAllText(record).Replace("\"version\":\"1.0.0\"", "\"version\":\"0.1.0\"", StringComparison.Ordinal));
        var refused = run.Run(new[] { "--replay", record, "--headless" });
        Assert.Equal(1, refused.code);
        Assert.Contains("recorded by game version 0.1.0", refused.stderr);
    }
}
