/*
 * Checks moving a focus between buttons with keys or a gamepad, pressing the focused button, and
 * which keys are left for the game. Menu builds a fixed screen with a click log and a
 * GameKeyProbe, which records the key presses still visible in Update. Press feeds one key per
 * frame, and the tests then read the focus from the static UiSystem. The first key after the mouse
 * was in use just shows the focus, so most sequences open with one extra key. Later tests cover
 * modals, scrolling lists, the focus ring and capturing a single key.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

/// <summary>Records the key presses that reach the game after the UI.</summary>
sealed class GameKeyProbe : Component
{
    public readonly List<Key> down = new();

    protected internal override void Update()
    {
        // Asks for each key in the enum by itself, so several keys pressed in one frame are all
        // recorded, in enum order.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && Input.GetKeyDown(k)) down.Add(k);
    }
}

public class UiNavigationTests
{
    /// <summary>
    /// A screen like the main menu: a small button at the top right (drawn first), a column of
    /// three buttons on the left (Play on top, focused first), a large one on the right.
    /// </summary>
    static (UiFixture ui, List<string> clicks, GameKeyProbe game) Menu()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        void Add(string name, float x, float y, float w, float h) => ui.Button(name, new Vector2(x, y), new Vector2(w, h), () => clicks.Add(name));
        Add("Gear", 1150, 620, 80, 80);
        Add("Play", 100, 480, 300, 80);
        Add("Items", 100, 330, 300, 80);
        Add("Packs", 100, 180, 300, 80);
        Add("Shop", 700, 260, 400, 240);
        // Gear comes first in drawing order, so it takes this flag to make Play the starting
        // point.
        GameObject.Find("Play")!.GetComponent<Button>()!.focusFirst = true;
        var game = new GameObject("Game").AddComponent<GameKeyProbe>();
        ui.host.Step();
        return (ui, clicks, game);
    }

    /// <summary>
    /// Null when no button has the focus.
    /// </summary>
    static string? Focused => UiSystem.focusedButton?.gameObject.name;

    /// <summary>
    /// Queues each key as its own frame and steps exactly that many frames, so nothing queued here
    /// is left for a later Step.
    /// </summary>
    static void Press(UiFixture ui, params Key[] keys)
    {
        foreach (var k in keys) ui.host.input.KeyDown(k);
        ui.host.Step(keys.Length);
    }

    /// <summary>
    /// Each row has a label, the keys and the button that must end up focused. The first key only
    /// shows Play, so n keys make n - 1 moves: six Tabs visit Play, Items, Packs, Shop, Gear and
    /// Play again. Left from Shop picks Items because the centres are closest in height, 380
    /// against 370, while Play's is at 520 and Packs' at 220.
    /// </summary>
    public static TheoryData<string, Key[], string> Moves() => new()
    {
        { "the first key only shows the focus", [Key.Down], "Play" },
        { "down the column", [Key.Down, Key.Down], "Items" },
        { "the D-pad as the arrows", [Key.GamepadDpadDown, Key.GamepadDpadDown, Key.GamepadDpadDown], "Packs" },
        { "nothing further down: it stays", [Key.Down, Key.Down, Key.Down, Key.Down, Key.Down], "Packs" },
        { "right from the column to the big one", [Key.Down, Key.Down, Key.Right], "Shop" },
        { "left from the big one to the row most in line", [Key.Down, Key.Down, Key.Right, Key.Left], "Items" },
        { "up from the big one", [Key.Down, Key.Down, Key.Right, Key.Up], "Gear" },
        { "Tab in drawing order", [Key.Tab, Key.Tab, Key.Tab], "Packs" },
        { "Tab wraps around", [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "Play" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void KeysMoveTheFocusToTheNearestButtonThatWay(string what, Key[] keys, string expected)
    {
        var (ui, clicks, game) = Menu();
        Press(ui, keys);
        // Assert.True with a message, so that a failure names the row's label and the button that
        // really had the focus.
        Assert.True(expected == Focused, $"{what}: focus on {Focused}");
        Assert.True(UiSystem.focusVisible, what);
        Assert.Empty(clicks);
        Assert.Empty(game.down); // the UI used every key
    }

    [Fact]
    public void ShiftTabGoesBackwards()
    {
        var (ui, _, _) = Menu();
        Press(ui, Key.Tab);
        // Shift has to be held in the very frame in which Tab goes down, so the frame is written
        // by hand instead of through Press.
        ui.host.input.Frame(f => { f.keysDown.Add(Key.Tab); f.keysHeld.Add(Key.LeftShift); });
        ui.host.Step();
        // Play was focused by the first Tab, and Gear comes just before it in drawing order.
        Assert.Equal("Gear", Focused);
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.GamepadSouth, true)]
    [InlineData(Key.Escape, false)]
    public void PressKeysClickTheFocusedButtonOnce(Key key, bool presses)
    {
        var (ui, clicks, game) = Menu();
        Press(ui, Key.Down, key);
        Assert.Equal(presses ? ["Play"] : [], clicks);
        // A key that presses the button is used up; Escape does nothing here and goes on to the
        // game.
        Assert.Equal(presses ? [] : [key], game.down);
    }

    [Fact]
    public void AltEnterIsTheWindowsAndPressesNothing()
    {
        var (ui, clicks, _) = Menu();
        Press(ui, Key.Down);
        // Enter goes down while Alt is held, with Play already focused, so a plain Enter would
        // have clicked.
        ui.host.input.Frame(f => { f.keysDown.Add(Key.Enter); f.keysHeld.Add(Key.LeftAlt); });
        ui.host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void TheMouseHidesTheFocusAndTheNextKeyShowsItWhereItWas()
    {
        var (ui, clicks, _) = Menu();
        Press(ui, Key.Down);
        Assert.Equal("Play", Focused);
        // Moves the pointer to an empty spot below the buttons: moving it is enough to hide the
        // focus, no click is needed.
        ui.host.input.Frame(f => f.pointerPosition = new Vector2(640, 20));
        ui.host.Step();
        Assert.False(UiSystem.focusVisible);
        Press(ui, Key.Enter);
        Assert.Empty(clicks); // shown again, not pressed
        Assert.True(UiSystem.focusVisible);
        Assert.Equal("Play", Focused);
    }

    [Fact]
    public void AModalTakesTheFocusAndGivesItBackWhenItCloses()
    {
        var (ui, clicks, _) = Menu();
        Press(ui, Key.Down, Key.Down);
        Assert.Equal("Items", Focused);
        var sheet = UiBuilder.Stretched("Modal", ui.canvas.transform);
        // The full-screen image is what makes the sheet a modal: it lies over the menu's buttons
        // and closes them off from the keys.
        UiBuilder.AddImage(sheet, new Color(0, 0, 0, 0.6f));
        ui.Button("No", new Vector2(400, 300), new Vector2(200, 80), () => clicks.Add("No"), sheet.transform);
        // No is added first, so the focus on Yes comes from this flag.
        ui.Button("Yes", new Vector2(700, 300), new Vector2(200, 80), () => clicks.Add("Yes"), sheet.transform).focusFirst = true;
        ui.host.Step();
        Assert.Equal("Yes", Focused);
        // The first Left goes from Yes to No. The other three keys find no button of the sheet
        // that way and leave the focus there.
        Press(ui, Key.Left, Key.Left, Key.Up, Key.Down);
        Assert.Equal("No", Focused); // nothing behind the sheet is reachable
        Press(ui, Key.Enter);
        Assert.Equal(["No"], clicks);
        // Hiding the sheet must bring back the button focused before it opened, not the menu's
        // focusFirst button.
        sheet.gameObject.SetActive(false);
        ui.host.Step();
        Assert.Equal("Items", Focused);
    }

    [Fact]
    public void ACanvasThatIsNotNavigableLeavesTheKeysToTheGame()
    {
        var (ui, clicks, game) = Menu();
        ui.canvas.navigable = false;
        Press(ui, Key.Left, Key.Enter, Key.Space);
        Assert.Null(Focused);
        Assert.Empty(clicks);
        // Without navigation even Enter and Space pass through, in the order they were pressed.
        Assert.Equal([Key.Left, Key.Enter, Key.Space], game.down);
    }

    [Fact]
    public void ButtonsThatCannotBePressedAreSkipped()
    {
        var (ui, _, _) = Menu();
        GameObject.Find("Items")!.GetComponent<Button>()!.interactable = false;
        Press(ui, Key.Down, Key.Down);
        // The first Down shows Play; the second steps over Items to the next button below.
        Assert.Equal("Packs", Focused);
    }

    [Fact]
    public void MovingDownAListScrollsTheFocusedRowIntoView()
    {
        var ui = new UiFixture();
        var list = UiBuilder.ScrollView("List", ui.canvas.transform, Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100), Color.black, Color.white);
        for (var i = 0; i < 20; i++)
        {
            var row = UiBuilder.Element("Row" + i, list.content.transform, new Vector2(0.5f, 1), new Vector2(360, 56), new Vector2(0, -i * 60));
            UiBuilder.AddButton(row, Color.gray, "", 24, Color.white, null);
        }
        list.SetContentHeight(20 * 60);
        ui.host.Step();
        // Ten presses: one to show the focus on Row0 and nine moves to Row9.
        Press(ui, [Key.Down, .. Enumerable.Repeat(Key.Down, 9)]);
        Assert.Equal("Row9", Focused);
        var row9 = GameObject.Find("Row9")!.GetComponent<RectTransform>()!.GetScreenRect();
        var view = list.viewport.GetScreenRect();
        // Row 9 lies 540 to 596 below the top of the content, so it cannot be seen in a view 300
        // high until the list has scrolled. Half a pixel is allowed for rounding.
        Assert.True(row9.yMin >= view.yMin - 0.5f && row9.yMax <= view.yMax + 0.5f, $"row 9 at {row9}, list at {view}");
    }

    [Fact]
    public void TheFocusIsDrawnOnlyWhileKeysAreInUse()
    {
        var (ui, _, _) = Menu();
        // A magenta that nothing in the menu uses, so finding it among the frame's colours means
        // the ring was drawn.
        UiSystem.focusColor = new Color(1, 0, 1);
        bool RingDrawn()
        {
            var frame = new DrawFrame();
            FrameBuilder.Build(frame, 1280, 720);
            return frame.colors.Any(c => c.r == 1 && c.g == 0 && c.b == 1 && c.a == 1);
        }
        Assert.False(RingDrawn());
        Press(ui, Key.Down);
        Assert.True(RingDrawn());
        ui.host.input.Frame(f => f.pointerPosition = new Vector2(10, 10));
        ui.host.Step();
        Assert.False(RingDrawn());
    }

    [Fact]
    public void ACaptureTakesTheNextKeyAndEscapeCancelsIt()
    {
        var (ui, clicks, game) = Menu();
        var got = new List<Key?>();
        Press(ui, Key.Down);
        // A capture lasts for one key, so it is asked for again before each press. Escape is
        // reported as null, and Enter is handed over instead of clicking Play, which has the focus
        // at that moment.
        UiSystem.CaptureNextKey(got.Add);
        Press(ui, Key.GamepadNorth);
        UiSystem.CaptureNextKey(got.Add);
        Press(ui, Key.Escape);
        UiSystem.CaptureNextKey(got.Add);
        Press(ui, Key.Enter);
        Assert.Equal([Key.GamepadNorth, null, Key.Enter], got);
        Assert.Empty(game.down);
        Assert.Empty(clicks);
        Assert.False(UiSystem.capturing);
    }

    [Fact]
    public void ACaptureAskedForByAKeyPressDoesNotTakeThatSameKey()
    {
        var (ui, _, _) = Menu();
        // Starts as None because null is what a cancelled capture reports; this way a callback
        // that never ran looks different.
        Key? got = Key.None;
        var play = GameObject.Find("Play")!.GetComponent<Button>()!;
        play.onClick.AddListener(() => UiSystem.CaptureNextKey(k => got = k));
        // Gives Play the focus directly, so that the Enter below presses it at once.
        UiSystem.Focus(play);
        Press(ui, Key.Enter);
        // The Enter that ran the listener is over, and the capture must still be waiting for a
        // key.
        Assert.True(UiSystem.capturing);
        Press(ui, Key.J);
        Assert.Equal(Key.J, got);
    }
}
