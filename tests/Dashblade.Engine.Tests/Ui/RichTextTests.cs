/*
 * Checks that RichText.Parse cuts tagged text into coloured and plain runs, and that
 * RichText.Strip leaves the text without its tags. Show flattens the parsed runs into one string,
 * so a theory row compares text, colour and order in a single assertion.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class RichTextTests
{
    /// <summary>
    /// Runs are joined with "|", and a run whose colour is null shows its text alone, so a missing
    /// hex prefix means no tag applied there.
    /// </summary>
    static string Show(string text) => string.Join("|", RichText.Parse(text).Select(r => r.color is { } c ? $"{c.ToHtml()}:{r.text}" : r.text));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <COLOR=#37F077FF>sharp</COLOR> blade", "a |#37F077FF:sharp| blade")]
    [InlineData("<color=#FF0000>red</color>", "#FF0000FF:red")]
    [InlineData("<Color=#00FF0080>half</cOLOR>", "#00FF0080:half")]
    [InlineData("<COLOR=#FF0000FF>a<COLOR=#0000FFFF>b</COLOR>c</COLOR>d", "#FF0000FF:a|#0000FFFF:b|#FF0000FF:c|d")]
    [InlineData("<COLOR=#FF0000FF>open to the end", "#FF0000FF:open to the end")]
    [InlineData("x </COLOR> y", "x | y")]
    [InlineData("<COLOR=nonsense>kept</COLOR>", "<COLOR=nonsense>kept")]
    [InlineData("1 < 2 and <b>", "1 < 2 and <b>")]
    [InlineData("unclosed <COLOR=#FF0000FF", "unclosed <COLOR=#FF0000FF")]
    [InlineData("", "")]
    public void ColourTagsBecomeRuns(string input, string expected) => Assert.Equal(expected, Show(input));

    [Fact]
    public void StripLeavesTheVisibleText() =>
        Assert.Equal("Souls 12 and more", RichText.Strip("Souls <COLOR=#FFC83DFF>12</COLOR> and more"));
}
