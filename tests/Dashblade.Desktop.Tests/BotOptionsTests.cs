/*
 * Covers the bot's command-line options from parsing to a finished headless run. Parse sends the
 * arguments through the program's own parser and then BotRunner.Apply, which settles the mode and
 * scene, so a rejection may come from either step. The tests read the resulting options, and the
 * last one runs the bot and reads the result line it prints.
 */
using Dashblade.Combat;
using Dashblade.Desktop;

namespace Dashblade.Desktop.Tests;

public class BotOptionsTests
{
    static DesktopOptions Parse(params string[] args)
    {
        var o = Program.parser.Parse(args);
        BotRunner.Apply(o);
        return o;
    }

    /// <summary>
    /// The kind after --bot is optional: a following option such as --seed is not taken as the
    /// kind, and scripted is then used.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--bot" }, "scripted")]
    [InlineData(new[] { "--headless", "--bot", "random" }, "random")]
    [InlineData(new[] { "--bot=random", "--headless", "--frames", "10" }, "random")]
    [InlineData(new[] { "--headless", "--bot", "--seed", "3" }, "scripted")]
    public void TheBotRunsHeadless(string[] args, string kind)
    {
        var o = Parse(args);
        Assert.Equal("bot", o.mode);
        Assert.Equal(kind, o.extra["bot"]);
    }

    [Fact]
    public void WithoutHeadlessTheBotPlaysSurvivalInTheWindow()
    {
        var o = Parse("--bot", "random");
        Assert.Equal("window", o.mode);
        Assert.Equal(Scenes.SurvivalScene.Name, o.scene);
        using var bot = BotRunner.CreateBot(o);
        Assert.Equal(Combat.Bot.SurvivalBot.Mode.Random, bot!.mode);
        // Without --bot there is no bot to create, and CreateBot answers null.
        Assert.Null(BotRunner.CreateBot(Parse("--scene", "gallery")));
    }

    [Theory]
    [InlineData(new[] { "--bot", "clever" }, "'clever'")]
    [InlineData(new[] { "--headless", "--bot", "clever" }, "'clever'")]
    [InlineData(new[] { "--bot", "--export-audio", "dir" }, "cannot be used with --export-audio")]
    [InlineData(new[] { "--bench-wave", "--headless" }, "--bench-wave and --headless cannot be used together")]
    public void BadBotOptionsSayWhy(string[] args, string fragment)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void DeveloperKeysOnlyWithDev()
    {
        // The flag is static and outlives the test, so it is cleared first to give a known start
        // and again at the end for the tests that follow.
        CharacterController.debugKeys = false;
        Parse("--headless");
        Assert.False(CharacterController.debugKeys);
        Parse("--dev");
        Assert.True(CharacterController.debugKeys);
        CharacterController.debugKeys = false;
    }

    [Fact]
    public void AHeadlessBotRunPrintsItsResults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-bot-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var was = Console.Out;
        Console.SetOut(output);
        try
        {
            var o = Parse("--headless", "--bot", "--frames", "600", "--seed", "2", "--data-dir", dir);
            Assert.Equal(ExitCodes.OK, BotRunner.Run(o));
        }
        finally
        {
            Console.SetOut(was);
            // The log file lies in the data folder's lifetime, so it is closed before the folder
            // is deleted; an open file would block deletion on Windows.
            Dashblade.Engine.Log.CloseFile();
            Directory.Delete(dir, true);
        }
        // Single fails on no match as well as on two, so the run must print exactly one result
        // line, and its frame count must equal the 600 asked for.
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("{\"frames\":600,", StringComparison.Ordinal));
        foreach (var key in new[] { "runs", "kills", "bestWave", "bestScore", "errorsLogged", "exceptions", "meanFrameUs", "p99FrameUs", "bytesPerFrame" })
            Assert.Contains("\"" + key + "\":", line);
        Assert.Contains("\"exceptions\":0", line);
    }
}
