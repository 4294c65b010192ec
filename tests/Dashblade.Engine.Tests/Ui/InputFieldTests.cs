/*
 * Checks the text field's keyboard handling: focus, typing, pasting, caret keys, submit and
 * cancel. Setup places a field and a KeyProbe that stands for the game, both writing to one log,
 * so a key that leaks past a focused field shows up as a "game:" entry. Tests queue input on the
 * host and then step it, since the queue is consumed as frames run. The log and the field's text,
 * caret and focus are read afterwards.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>A field at 100..500 x 100..160 and a game component that records the keys it still sees.</summary>
    static (UiFixture ui, InputField field, List<string> log) Setup(int limit = 16)
    {
        var ui = new UiFixture();
        var field = UiBuilder.InputField(ui.Box("Name", new Vector2(100, 100), new Vector2(400, 60)), Color.black, Color.white, "name", 28, Color.white, limit);
        var log = new List<string>();
        field.onSubmit = t => log.Add("submit:" + t);
        // Logs the field's text as it is during the callback, so the cancel test also proves that
        // the old text is back by then.
        field.onCancel = () => log.Add("cancel:" + field.text);
        new GameObject("Game").AddComponent<KeyProbe>(p => p.log = log);
        ui.host.Step();
        return (ui, field, log);
    }

    sealed class KeyProbe : Component
    {
        public List<string> log = null!;

        protected internal override void Update()
        {
            // Just these keys are watched; a leaked Backspace or arrow key would leave no trace in
            // the log.
            foreach (var k in new[] { Key.Escape, Key.Enter, Key.A, Key.D })
                if (Input.GetKeyDown(k)) log.Add("game:" + k);
        }
    }

    [Fact]
    public void APressGivesTheKeyboardAndTypedTextGoesInWhileTheGameSeesNoKeys()
    {
        var (ui, field, log) = Setup();
        // The tap falls inside the field and gives it focus. The last frame carries A both as a
        // key and as text: the text must arrive, while the probe must not log "game:A".
        ui.host.input.Tap(200, 130).Type("Ada").Frame(f => { f.keysDown.Add(Key.A); f.typedText = "a"; });
        ui.host.Step(3);
        Assert.True(field.isFocused);
        Assert.Equal("Adaa", field.text);
        Assert.Equal(4, field.caretPosition);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("Zed\u0007\n\tX", 16, "ZedX")]            // control characters are never taken
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", 16, "ABCDEFGHIJKLMNOP")]
    [InlineData("<b>bold</b>", 16, "<b>bold</b>")]         // markup stays as typed
    [InlineData("a\U0001F600b", 2, "a")]                   // a pair is never cut in half
    public void TypingAndPastingKeepTheLimitAndDropControlCharacters(string typed, int limit, string expected)
    {
        var (ui, field, _) = Setup(limit);
        field.Focus();
        // The limit counts UTF-16 units. With a limit of 2, "a" leaves room for one, the emoji
        // needs two, and the "b" after it is not taken either.
        ui.host.input.Frame(f => f.pastedText = typed);
        ui.host.Step(2);
        Assert.Equal(expected, field.text);
        Assert.False(field.textComponent!.richText);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelayAndStopsWhenLetGo()
    {
        // A limit of 0 means no limit, or the 40 characters would not fit.
        var (ui, field, _) = Setup(0);
        field.text = new string('x', 40);
        field.Focus();
        ui.host.input.KeyDown(Key.Backspace);
        for (var i = 0; i < 59; i++) ui.host.input.Frame(f => f.keysHeld.Add(Key.Backspace)); // one second held
        ui.host.Step(60);
        var afterHold = field.text.Length;
        // One press, then a repeat every 0.04 s after 0.45 s: about 14 more in the second.
        Assert.InRange(40 - afterHold, 12, 16);
        // No key is held in these frames, so the length must stay as it was.
        ui.host.Step(30);
        Assert.Equal(afterHold, field.text.Length);
    }

    [Fact]
    public void CaretKeysMoveAndBackspaceAndDeleteRemoveAtTheCaret()
    {
        var (ui, field, _) = Setup();
        field.text = "abcd";
        field.Focus();
        // Traced from "abcd" with the caret at 4: two lefts put it at 2, Backspace removes b,
        // Delete removes c, Home goes to 0, and ">" is typed there, which leaves the caret at 1.
        ui.host.input.KeyDown(Key.Left).KeyDown(Key.Left).KeyDown(Key.Backspace).KeyDown(Key.Delete).KeyDown(Key.Home).Type(">");
        ui.host.Step(7);
        Assert.Equal(">ad", field.text);
        Assert.Equal(1, field.caretPosition);
    }

    [Theory]
    [InlineData(Key.Enter, "submit:ABo", "ABo")]
    [InlineData(Key.Escape, "cancel:Al", "Al")]
    public void EnterSubmitsAndEscapeCancelsWithoutReachingTheGame(Key key, string expectedLog, string expectedText)
    {
        var (ui, field, log) = Setup();
        field.text = "Al";
        field.Focus();
        // "Al" becomes "A", "Ao", "A" and then "ABo". Enter submits that; Escape goes back to
        // "Al", the text the field had when it got focus.
        ui.host.input.KeyDown(Key.Backspace).Type("o").Frame(f => f.keysDown.Add(Key.Backspace)).Type("Bo").KeyDown(key);
        ui.host.Step(6);
        Assert.Equal(new[] { expectedLog }, log);
        Assert.Equal(expectedText, field.text);
        Assert.False(field.isFocused);
        // The next Escape is the game's again.
        ui.host.input.KeyDown(Key.Escape);
        ui.host.Step();
        Assert.Equal("game:Escape", log[^1]);
    }

    [Fact]
    public void APressElsewhereLetsTheKeyboardGoAndKeepsTheText()
    {
        var (ui, field, log) = Setup();
        field.Focus();
        // The tap lands outside the field, so "zz" comes after focus is lost and must be dropped.
        ui.host.input.Type("Kim").Tap(900, 600).Type("zz");
        ui.host.Step(4);
        Assert.False(field.isFocused);
        Assert.Equal("Kim", field.text);
        Assert.Empty(log);
    }
}
