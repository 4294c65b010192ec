/*
 * Pins down the command line: defaults, number reading, language choice, modes, and the wording of
 * errors. Most tests parse with a fresh default parser and look at the options object; errors
 * surface as CommandLineException, which the last parser test follows through Main to standard
 * error and the exit code. FrameTimes, the frame duration statistics, is tested at the end.
 */
using Dashblade.Desktop;

namespace Dashblade.Desktop.Tests;

public class CommandLineParserTests
{
    /// <summary>
    /// A new parser for each call keeps an option registered by one test out of the others.
    /// </summary>
    static DesktopOptions Parse(params string[] args) => CommandLineParser.CreateDefault().Parse(args);

    [Fact]
    public void NoArgumentsOpenTheWindowWithDefaults()
    {
        var o = Parse();
        Assert.Equal("window", o.mode);
        Assert.Null(o.dataDir);
        Assert.Null(o.seed);
        Assert.Null(o.frames);
        Assert.False(o.headless || o.help);
    }

    /// <summary>
    /// The cases sit around the edges of int: 2147483647 is accepted and 2147483648 is not.
    /// Surrounding white space and a single sign are allowed; inner spaces, decimals, hex and
    /// non-ASCII digits are refused.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("42")]
    [InlineData(" 7\t")]
    [InlineData("+5")]
    [InlineData("-3")]
    [InlineData("007")]
    [InlineData("2147483647")]
    [InlineData("-2147483648")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("-")]
    [InlineData("+-1")]
    [InlineData("1.5")]
    [InlineData("1 000")]
    [InlineData("ten")]
    [InlineData("0x10")]
    [InlineData("\u0661\u0662")] // Arabic-Indic digits
    public void WholeNumbersAreReadAsTheInvariantCultureReadsThem(string text)
    {
        // The framework's own parser supplies the expected answer, so the cases carry none. On
        // failure the value must be 0.
        var expected = int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n);
        Assert.Equal(expected, InvariantInt.TryParse(text, out var value));
        Assert.Equal(expected ? n : 0, value);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Covers both ways of giving a value, after a space and after an equals sign. The -42
        // shows that a leading minus does not by itself make the next argument an option.
        var o = Parse("--data-dir", "/tmp/d", "--seed", "-42", "--frames=60", "--screenshot", "shot.png", "--scene", "gallery", "--language", "German");
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal(-42, o.seed);
        Assert.Equal(60, o.frames);
        Assert.Equal("shot.png", o.screenshot);
        Assert.Equal("gallery", o.scene);
        Assert.Equal("German", o.language);
    }

    /// <summary>
    /// A null or empty option falls back to the UI culture, and a given one is trimmed and wins
    /// over it. The empty culture name is the invariant culture, which ends in English.
    /// </summary>
    [Theory]
    [InlineData(null, "de-DE", "German")]
    [InlineData("", "fr-FR", "French")]
    [InlineData(" Spanish ", "de-DE", "Spanish")]
    [InlineData(null, "", "English")]
    public void TheLanguageIsTheSystemsUnlessAskedFor(string? option, string uiCulture, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(uiCulture);
            Assert.Equal(expected, GameBoot.LanguageOf(new DesktopOptions { language = option }));
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = saved; }
    }

    [Theory]
    [InlineData("--headless", "headless")]
    [InlineData("--bench-draw", "bench-draw")]
    public void ModeOptionsChooseTheMode(string arg, string mode) => Assert.Equal(mode, Parse(arg).mode);

    [Fact]
    public void ExportAudioTakesItsFolder()
    {
        var o = Parse("--export-audio", "sounds");
        Assert.Equal("export-audio", o.mode);
        Assert.Equal("sounds", o.extra["export-audio"]);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsAFlag(string arg) => Assert.True(Parse(arg).help);

    /// <summary>
    /// An option that needs a value does not swallow the next option: --frames followed by
    /// --headless reports the missing value. An empty value after the equals sign counts as missing
    /// too. Clashes between modes are reported in the order the options were given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "frames" }, "Unknown option 'frames'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--seed", "99999999999" }, "whole number")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a value")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--export-audio", "dir", "--headless" }, "--export-audio and --headless cannot be used together")]
    [InlineData(new[] { "--headless", "--bench-draw" }, "--headless and --bench-draw cannot be used together")]
    public void BadCommandLinesSayWhatIsWrongInOneLine(string[] args, string fragment)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Contains(fragment, e.Message);
        // The message is printed as it is for the user, so it must stay on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void OtherModesRegisterTheirOwnOptions()
    {
        // The option's callback runs during parsing and writes the mode and value into the
        // options. Add returns the parser, which allows chaining, and throws when a name is
        // already taken, as --seed is below.
        var p = CommandLineParser.CreateDefault()
            .Add(new CommandOption("--replay", "FILE", "play back a recorded run", (o, v) => { o.mode = "replay"; o.extra["replay"] = v; }));
        var o = p.Parse(new[] { "--replay", "run.txt" });
        Assert.Equal("replay", o.mode);
        Assert.Equal("run.txt", o.extra["replay"]);
        Assert.Contains("--replay FILE", p.HelpText());
        Assert.Throws<ArgumentException>(() => p.Add(new CommandOption("--seed", "N", "again", (_, _) => { })));
    }

    [Fact]
    public void MainReportsAnUnknownOptionWithExitCodeTwo()
    {
        var err = new StringWriter();
        var saved = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the assertion fails.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--frobnicate" }));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal("Unknown option '--frobnicate' (try --help).", err.ToString().Trim());
    }
}

public class FrameTimesTests
{
    [Fact]
    public void MeanIsExactAndPercentilesFallInTheirBucket()
    {
        var t = new FrameTimes();
        for (var i = 1; i <= 1000; i++) t.Add(i);
        t.Add(50_000);
        // The numbers 1 to 1000 add up to 500,500; with the outlier of 50,000 the mean is 550,500
        // / 1001, about 549.95.
        Assert.Equal((500_500 + 50_000) / 1001.0, t.mean, 6);
        // Percentiles are read from buckets, so each check allows a small margin above the true
        // value: the median of the 1001 samples is 501, and the largest may read up to 1% high.
        // With no samples the result is 0.
        Assert.InRange(t.Percentile(0.5), 500, 502);
        Assert.InRange(t.Percentile(0.99), 991, 993);
        Assert.InRange(t.Percentile(1.0), 50_000, 50_500);
        Assert.Equal(0, new FrameTimes().Percentile(0.99));
    }
}
