/*
 * Checks how a text component splits its string into lines and coloured segments, and where those
 * end up on screen. The layout tests call Layout directly with a width, while the drawing tests go
 * through Draw, which builds a whole frame and keeps its text commands. Expected positions rest on
 * the headless measurer's fixed character width, so they can be worked out by hand. Two tests also
 * reuse one component for several strings, to show that nothing of an earlier text survives.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Builds at the current Screen size, so a fixture made at 1920 x 1080 is drawn at that size
    /// too.
    /// </summary>
    static List<DrawCommand> Draw(UiFixture ui)
    {
        var frame = new DrawFrame();
        FrameBuilder.Build(frame, Screen.width, Screen.height);
        return frame.commands.Where(c => c.kind == DrawCommandKind.Text).ToList();
    }

    [Fact]
    public void LongTextsWrapAtSpacesWithinTheWidth()
    {
        var ui = new UiFixture();
        // The headless measurer makes every character 0.55 x size wide: 11 units at size 20.
        var t = UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(110, 200)), "aaaa bbbb cccc dd", 20f, Color.white);
        // The space at a wrap stays on the line it ends, hence TrimEnd. "aaaa bbbb " is ten
        // characters, exactly 110 wide.
        var lines = t.Layout(110).Select(l => string.Concat(l.Select(s => s.text)).TrimEnd()).ToArray();
        Assert.Equal(new[] { "aaaa bbbb", "cccc dd" }, lines);
        t.wrap = false;
        Assert.Single(t.Layout(110));
    }

    // The headless measurer: 11 units a character at size 20. A segment reads text@x+width, "*" when tagged.
    [Theory]
    [InlineData("aa  bb", 1000f, "aa  bb@0+66")]
    [InlineData("aaaa bbbb cccc", 110f, "aaaa bbbb @0+110 | cccc@0+44")]
    [InlineData("aa\n  bb", 1000f, "aa@0+22 | bb@0+22")]
    [InlineData("a\n\nb", 1000f, "a@0+11 |  | b@0+11")]
    [InlineData("", 1000f, "")]
    [InlineData("a <color=#FF0000FF>b c</color><color=#FF0000FF>d</color> e", 1000f, "a @0+22 b cd@22+44*  e@66+22")]
    [InlineData("<color=#FF0000FF>ab cd</color>", 30f, "ab @0+33* | cd@0+22*")]
    public void LinesAreCutAtWrapsAndNewlinesAndJoinedByColour(string text, float width, string expected)
    {
        var ui = new UiFixture();
        // The first string has a newline, a colour and several words, so leftover lines or
        // segments would show up in the result.
        var t = UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(width, 200)), "one two\nthree <color=#00FF00FF>four</color> five six", 20f, Color.white);
        t.Layout(width); // an earlier layout of another text leaves nothing behind
        t.text = text;
        // Neighbouring runs of the same colour come out as one segment: "b c" and "d" give "b cd",
        // which starts after the 22 of "a " and is 44 wide. A space at a wrap may stick out: "ab "
        // measures 33 in a width of 30, yet stays on its line.
        var laid = string.Join(" | ", t.Layout(width).Select(l => string.Join(" ", l.Select(s => $"{s.text}@{s.x:0.#}+{s.width:0.#}{(s.color is null ? "" : "*")}"))));
        Assert.Equal(expected, laid);
    }

    [Fact]
    public void NewlinesBreakAndAWordLongerThanTheLineStaysWhole()
    {
        var ui = new UiFixture();
        var t = UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(50, 200)), "one\nlongerthanwidth x", 20f, Color.white);
        // A width of 50 holds four characters. The long word, 15 characters or 165 wide, gets a
        // line to itself and pushes "x" to the next.
        var lines = t.Layout(50).Select(l => string.Concat(l.Select(s => s.text)).Trim()).ToArray();
        Assert.Equal(new[] { "one", "longerthanwidth", "x" }, lines);
    }

    [Fact]
    public void TaggedWordsDrawInTheirColourAndTheRestInTheTextColour()
    {
        var ui = new UiFixture();
        UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(1000, 100)), "buy <COLOR=#37F077FF>now</COLOR>!", 20f, new Color(1, 1, 1, 0.5f));
        var cmds = Draw(ui);
        Assert.Equal(new[] { "buy ", "now", "!" }, cmds.Select(c => c.text));
        // The tag's own alpha is FF; multiplied by 0.5 it becomes 80 in hex.
        Assert.Equal("#37F07780", cmds[1].color.ToHtml()); // the text's alpha applies to tagged runs too
        Assert.Equal(new Color(1, 1, 1, 0.5f), cmds[0].color);
        Assert.True(cmds[1].position.X > cmds[0].position.X && cmds[2].position.X > cmds[1].position.X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 450f, 62f)]
    [InlineData(TextAnchor.LowerRight, 900f, 24f)]
    public void AlignmentPlacesTheLineInTheRect(TextAnchor anchor, float x, float top)
    {
        var ui = new UiFixture();
        // "abcdefghij" at size 20 is 110 wide in the headless measurer; the line height is 24.
        var t = UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(1010, 100)), "abcdefghij", 20f, Color.white, anchor);
        var cmd = Assert.Single(Draw(ui));
        Assert.Equal(x, cmd.position.X, 1);
        Assert.Equal(top - 2f, cmd.position.Y, 1); // glyph box centred in the 24-unit line box
        Assert.Equal(20f, cmd.fontSize);
        _ = t;
    }

    // Steps: "=x" sets the string x, "#x" writes x into the text's buffer; the text is drawn after
    // each. The last drawing must be what a text holding the same string draws.
    [Theory]
    [InlineData(TextAnchor.MiddleRight, "#1.000", "#2.000")]
    [InlineData(TextAnchor.MiddleRight, "#1", "#1.000", "#7")]
    [InlineData(TextAnchor.MiddleCenter, "#-2.147.483.648", "#0")]
    [InlineData(TextAnchor.MiddleLeft, "=12", "#12", "#13")]
    [InlineData(TextAnchor.MiddleRight, "#12", "=12", "#345")]
    [InlineData(TextAnchor.MiddleLeft, "#999", "=two words", "#8")]
    [InlineData(TextAnchor.MiddleCenter, "#9", "#a b\nc")]
    [InlineData(TextAnchor.MiddleLeft, "#5", "#")]
    public void CharactersWrittenIntoTheBufferDrawLikeTheSameString(TextAnchor anchor, params string[] steps)
    {
        var ui = new UiFixture();
        var t = UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(400, 100)), "start", 20f, Color.white, anchor);
        foreach (var step in steps)
        {
            // The first character is just the marker. The step "#" therefore writes an empty span,
            // which must clear what was drawn before.
            if (step[0] == '#') t.SetChars(step.AsSpan(1));
            else t.text = step[1..];
            // Drawing between the steps matters: it gives the component a chance to keep results
            // from the old text that the next step has to replace.
            Draw(ui);
        }
        var ours = Draw(ui).Select(c => (c.text, c.position, c.fontSize)).ToList();
        var last = steps[^1][1..];
        Assert.Equal(last, t.text);
        // Emptied so that the next Draw returns the reference text's commands without this one's.
        t.text = "";
        UiBuilder.AddText(ui.Box("R", Vector2.Zero, new Vector2(400, 100)), last, 20f, Color.white, anchor);
        Assert.Equal(Draw(ui).Select(c => (c.text, c.position, c.fontSize)), ours);
    }

    [Fact]
    public void FontSizeScalesWithTheCanvas()
    {
        var ui = new UiFixture(1920, 1080);
        UiBuilder.AddText(ui.Box("T", Vector2.Zero, new Vector2(400, 100)), "x", 20f, Color.white);
        // 1920 / 1280 is a scale of 1.5, so size 20 is drawn at 30.
        Assert.Equal(30f, Assert.Single(Draw(ui)).fontSize, 3);
    }

    [Fact]
    public void GroupAlphaFadesTextsAndHidesThemAtZero()
    {
        var ui = new UiFixture();
        var box = ui.Box("T", Vector2.Zero, new Vector2(400, 100));
        var g = box.gameObject.AddComponent<CanvasGroup>(x => x.alpha = 0.5f);
        UiBuilder.AddText(box, "x", 20f, Color.white);
        Assert.Equal(0.5f, Assert.Single(Draw(ui)).color.a, 3);
        g.alpha = 0;
        // At zero the text is left out of the frame altogether, not drawn with a clear colour.
        Assert.Empty(Draw(ui));
    }
}
