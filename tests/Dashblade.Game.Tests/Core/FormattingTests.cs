/*
 * Checks how numbers, ordinals, currency, loading dots and language names turn into text, and how
 * text ids turn into translations. The string-returning formatters are called directly, while the
 * cases that write into a text component first create a HeadlessHost, which the components live
 * in. The translation tests load a profile through ProfileFixture.Start, except the one that
 * checks lookups before any profile is loaded. Two tests change CultureInfo.CurrentCulture and put
 * it back in a finally block, so a failed assertion can't carry a foreign culture into later
 * tests.
 */
using System.Globalization;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Core;

public class FormattingTests
{
    /// <summary>
    /// 1000000 checks that zero groups keep their three digits, and -1 and -1500 that the sign
    /// neither counts as a digit nor draws a point after it. int.MinValue has no positive int
    /// counterpart, so a formatter that negated it as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.000")]
    [InlineData(1234567, "1.234.567")]
    [InlineData(1000000, "1.000.000")]
    [InlineData(-1, "-1")]
    [InlineData(-1500, "-1.500")]
    [InlineData(int.MinValue, "-2.147.483.648")]
    public void SetNumberFormatGroupsByThreeWithPoints(int number, string expected)
    {
        Assert.Equal(expected, ToolManager.SetNumberFormat(number));
    }

    // Every number is written after a longer one, so a buffer that kept old characters shows.
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(-1)]
    [InlineData(-999)]
    [InlineData(-1500)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void NumberTextsReadAsTheFormattedString(int number)
    {
        new HeadlessHost();
        var text = new GameObject("Counter").AddComponent<Text>();
        ToolManager.SetNumberText(text, int.MinValue + 1);
        ToolManager.SetNumberText(text, number);
        Assert.Equal(ToolManager.SetNumberFormat(number), text.text);
        // Repeats the check with double values, after a text of some 300 digits. The sum is made
        // in double, so int.MaxValue plus 0.75 doesn't overflow.
        ToolManager.SetNumberText(text, -1e300);
        ToolManager.SetNumberText(text, (double)number + 0.75);
        Assert.Equal(ToolManager.SetNumberFormat((double)number + 0.75), text.text);
    }

    /// <summary>
    /// The expected text comes from SetNumberFormat itself, so this proves that both ways agree,
    /// also for NaN and infinity, but not what they print. 1e15 + 0.5 still fits a double exactly,
    /// so its fraction really reaches the formatter.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.5)]
    [InlineData(999.9)]
    [InlineData(1e15 + 0.5)]
    [InlineData(1.5e300)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void FractionalValuesReadAsTheFormattedString(double value)
    {
        new HeadlessHost();
        var text = new GameObject("Counter").AddComponent<Text>();
        ToolManager.SetNumberText(text, -1e300);
        ToolManager.SetNumberText(text, value);
        Assert.Equal(ToolManager.SetNumberFormat(value), text.text);
    }

    [Fact]
    public void SetNumberFormatIgnoresTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // en-US groups with commas and fr-FR with a space, so a point under both can't come
            // from the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal("12.345", ToolManager.SetNumberFormat(12345));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal("12.345", ToolManager.SetNumberFormat(12345));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// 11, 12 and 13 take "th" although they end in 1, 2 and 3, and so do 111 to 113. The last two
    /// digits decide: 1001 ends in 01 and gives "1001st", while 111 ends in 11 and gives "111th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(10, "10th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    [InlineData(1001, "1001st")]
    public void OrdinalSuffixes(int number, string expected)
    {
        Assert.Equal(expected, CurrencyTools.Ordinal(number));
    }

    [Fact]
    public void FormatCurrencyUsesACultureOfThatCurrencyElseTwoDigits()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture has no euro sign, so the sign must come from a culture looked
            // up by the currency code, here given in lower case. It also fixes the decimal point
            // of the "3.50" fallback. The euro text is checked in parts because the sign's place
            // and the separator depend on the culture found.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var euro = CurrencyTools.FormatCurrency(3.5m, "eur");
            Assert.Contains("€", euro);
            Assert.Contains("3", euro);
            Assert.Equal("3.50", CurrencyTools.FormatCurrency(3.5m, "XYZ"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(0f, ".")]
    [InlineData(0.5f, "..")]
    [InlineData(1.0f, "...")]
    [InlineData(1.5f, ".")]
    public void LoadingDotsCycleWithGameTime(float seconds, string expected)
    {
        var host = new HeadlessHost(fixedDelta: 0.5f);
        // Game time moves half a second a step, so 1.5 seconds are three steps. The dots grow by
        // one each half second and start over after three: 1.0 gives "..." and 1.5 gives "."
        // again.
        host.Step((int)(seconds / 0.5f));
        Assert.Equal(seconds, Time.time, 3);
        Assert.Equal(expected, ToolManager.GetLoadingDots());
    }

    /// <summary>
    /// The region is irrelevant for names such as "de-DE", but it decides between the two Chinese
    /// entries. A language without a name of its own, here Swahili, gives "Unknown" instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "English")]
    public void SystemLanguageNames(string culture, string expected)
    {
        Assert.Equal(expected, SystemLanguage.Detect(new CultureInfo(culture)));
    }
}

public class TranslatorTests
{
    [Fact]
    public void LookupIgnoresLetterCase()
    {
        Dashblade.Game.Tests.Data.ProfileFixture.Start();
        // Both spellings must reach one entry, and the trailing space belongs to the stored text.
        Assert.Equal("LVL ", Translator.TranslateText("lvl"));
        Assert.Equal("LVL ", Translator.TranslateText("LvL"));
    }

    [Fact]
    public void MissingIdLogsItAndGivesTheFixedText()
    {
        Dashblade.Game.Tests.Data.ProfileFixture.Start();
        // Capturing starts after the profile is loaded, so the log holds just what the two lookups
        // write. A null id gives the same fixed text and doesn't throw.
        using var cap = Log.Capture();
        Assert.Equal("txt_not_found", Translator.TranslateText("noSuchText"));
        Assert.Equal("txt_not_found", Translator.TranslateText(null));
        Assert.Contains("noSuchText", cap.texts);
    }

    [Fact]
    public void BeforeStartUpEveryLookupMisses()
    {
        new HeadlessHost();
        // The profile is reset but not loaded again, so even an id that is found after a normal
        // start misses here.
        SetupManager.ResetProfile();
        Assert.Equal("txt_not_found", Translator.TranslateText("LVL"));
    }

    [Fact]
    public void ComponentTranslatesItsTextOnTheFirstFrame()
    {
        var host = Dashblade.Game.Tests.Data.ProfileFixture.Start();
        var go = new GameObject("label");
        var label = go.AddComponent<FakeText>();
        // The id and the flag are set in the initialiser, before the component's first frame.
        // Adding it leaves the label empty; the translation comes with the step.
        go.AddComponent<Translator>(t => { t.translateText = true; t.id = "loading"; });
        Assert.Equal("", label.text);
        host.Step();
        Assert.Equal("Loading", label.text);
    }

    /// <summary>
    /// Implements just ITextView, which shows that Translator can write to a component other than
    /// Text.
    /// </summary>
    sealed class FakeText : Component, ITextView
    {
        public string text { get; set; } = "";
    }
}
