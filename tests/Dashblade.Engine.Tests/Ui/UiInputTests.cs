/*
 * Checks which taps the UI keeps for itself and which go on to the game. Setup pairs a UiFixture
 * with a GameTapProbe, a component that reads Input in its Update and so sees what the UI has
 * left. A test places buttons, images or groups, queues a tap at a pixel position, steps the host,
 * and then compares the button's clicks with the probe's records. The last class covers a click
 * handler that changes the UI while the tap is being handled.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

/// <summary>Records what reaches the game after the UI has taken its share.</summary>
sealed class GameTapProbe : Component
{
    /// <summary>
    /// Holds just the positions of touches that began; moved or ended touches are not recorded.
    /// </summary>
    public readonly List<Vector2> began = new();
    public int pointerPresses;

    protected internal override void Update()
    {
        foreach (var t in Input.touches)
            if (t.phase == TouchPhase.Began) began.Add(t.position);
        // Counted apart from the touches because a tap arrives both ways: the UI must take the
        // pointer press along with the touch.
        if (Input.GetMouseButtonDown(0)) pointerPresses++;
    }
}

public class UiInputTests
{
    static (UiFixture ui, GameTapProbe game) Setup(int w = 1280, int h = 720)
    {
        var ui = new UiFixture(w, h);
        var game = new GameObject("Game").AddComponent<GameTapProbe>();
        return (ui, game);
    }

    [Fact]
    public void ATapOnAButtonClicksOnceAndNeverReachesTheGame()
    {
        var (ui, game) = Setup();
        var clicks = 0;
        ui.Button("B", new Vector2(100, 100), new Vector2(200, 80), () => clicks++);
        ui.host.input.Tap(150, 120).Tap(900, 400);
        ui.host.Step(3);
        Assert.Equal(1, clicks);
        // The first tap lies in the button's 100..300 x 100..180 and is used up there; the second
        // hits nothing and goes through.
        Assert.Equal(new[] { new Vector2(900, 400) }, game.began);
        Assert.Equal(1, game.pointerPresses);
    }

    [Theory]
    // At 1920 x 1080 the canvas scale is 1.5: a button at 100..300 x 100..180 covers 150..450 x 150..270 pixels.
    [InlineData(151, 151, true)]
    [InlineData(449, 269, true)]
    [InlineData(140, 200, false)]
    [InlineData(300, 280, false)]
    public void HitTestingFollowsTheCanvasScale(float x, float y, bool hits)
    {
        var (ui, game) = Setup(1920, 1080);
        var clicks = 0;
        ui.Button("B", new Vector2(100, 100), new Vector2(200, 80), () => clicks++);
        ui.host.input.Tap(x, y);
        ui.host.Step(2);
        Assert.Equal(hits ? 1 : 0, clicks);
        // A tap goes to one side or the other: a hit leaves the game nothing, and a miss reaches
        // it once.
        Assert.Equal(hits ? 0 : 1, game.began.Count);
    }

    [Fact]
    public void TheTopmostTargetTakesTheTap()
    {
        var (ui, _) = Setup();
        string? clicked = null;
        ui.Button("Below", new Vector2(100, 100), new Vector2(200, 200), () => clicked = "below");
        // The two squares share 150..300 on both axes, so the tap at 200, 200 lies in both and the
        // button added later wins.
        ui.Button("Above", new Vector2(150, 150), new Vector2(200, 200), () => clicked = "above");
        ui.host.input.Tap(200, 200);
        ui.host.Step(2);
        Assert.Equal("above", clicked);
    }

    [Fact]
    public void ALaterCanvasOrAHigherSortingOrderIsOnTop()
    {
        var (ui, _) = Setup();
        string? clicked = null;
        var top = UiBuilder.CreateCanvas("Top", sortingOrder: 5);
        ui.Button("OnTop", new Vector2(100, 100), new Vector2(200, 200), () => clicked = "top", top.transform);
        // The base canvas is raised to 1 but stays under 5. Its button is also added last, so the
        // order in which buttons were added cannot explain the result.
        ui.canvas.sortingOrder = 1;
        ui.Button("Base", new Vector2(100, 100), new Vector2(200, 200), () => clicked = "base");
        ui.host.input.Tap(200, 200);
        ui.host.Step(2);
        Assert.Equal("top", clicked);
    }

    [Theory]
    // blocksRaycasts, interactable => button clicks, game sees the tap
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, true)]
    public void CanvasGroupsBlockOrPassTouches(bool blocks, bool interactable, bool clicks, bool reachesGame)
    {
        var (ui, game) = Setup();
        var count = 0;
        var panel = ui.Box("Popup", new Vector2(0, 0), new Vector2(600, 600));
        // The group sits on the popup while the button lies two levels below it, so its flags must
        // reach down through Inner. A group that blocks without being interactable swallows the
        // tap: neither the button nor the game gets it.
        panel.gameObject.AddComponent<CanvasGroup>(g =>
        {
            g.blocksRaycasts = blocks;
            g.interactable = interactable;
        });
        var inner = UiBuilder.Stretched("Inner", panel.transform);
        ui.Button("B", new Vector2(100, 100), new Vector2(100, 100), () => count++, inner.transform);
        ui.host.input.Tap(150, 150);
        ui.host.Step(2);
        Assert.Equal(clicks ? 1 : 0, count);
        Assert.Equal(reachesGame ? 1 : 0, game.began.Count);
    }

    [Fact]
    public void AGroupThatIgnoresItsParentsBlocksAgain()
    {
        var (ui, game) = Setup();
        var count = 0;
        var outer = ui.Box("Outer", Vector2.Zero, new Vector2(600, 600));
        outer.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        var inner = UiBuilder.Stretched("Inner", outer.transform);
        // Cuts this branch off from Outer's blocksRaycasts = false. The button below can be hit
        // again, so the tap clicks it and stays away from the game.
        inner.gameObject.AddComponent<CanvasGroup>(g => g.ignoreParentGroups = true);
        ui.Button("B", new Vector2(100, 100), new Vector2(100, 100), () => count++, inner.transform);
        ui.host.input.Tap(150, 150);
        ui.host.Step(2);
        Assert.Equal(1, count);
        Assert.Empty(game.began);
    }

    [Fact]
    public void APanelWithoutAButtonStillShieldsTheGame()
    {
        var (ui, game) = Setup();
        // An image added without a raycastTarget argument takes touches, and being half
        // transparent makes no difference.
        UiBuilder.AddImage(ui.Box("Backdrop", Vector2.Zero, new Vector2(1280, 720)), Color.black.WithAlpha(0.5f));
        ui.host.input.Tap(640, 360);
        ui.host.Step(2);
        Assert.Empty(game.began);
        Assert.Equal(0, game.pointerPresses);
    }

    [Fact]
    public void TextsAndNonTargetsLetTouchesThrough()
    {
        var (ui, game) = Setup();
        UiBuilder.AddText(ui.Box("Hud", Vector2.Zero, new Vector2(1280, 720)), "Score", 40, Color.white);
        // This image and the text both cover the whole screen, so the tap would be caught here if
        // either were a target.
        UiBuilder.AddImage(ui.Box("Deco", Vector2.Zero, new Vector2(1280, 720)), Color.white, raycastTarget: false);
        ui.host.input.Tap(640, 360);
        ui.host.Step(2);
        Assert.Single(game.began);
    }

    [Fact]
    public void DisabledOrInactiveButtonsDoNotClick()
    {
        var (ui, game) = Setup();
        var count = 0;
        var disabled = ui.Button("Disabled", new Vector2(0, 0), new Vector2(100, 100), () => count++);
        disabled.interactable = false;
        var hidden = ui.Button("Hidden", new Vector2(300, 0), new Vector2(100, 100), () => count++);
        hidden.gameObject.SetActive(false);
        // One tap in the middle of each button; neither may count as a click.
        ui.host.input.Tap(50, 50).Tap(350, 50);
        ui.host.Step(3);
        Assert.Equal(0, count);
        // The disabled button's image still shields the game; the hidden one does not.
        Assert.Equal(new[] { new Vector2(350, 50) }, game.began);
    }

    [Fact]
    public void OnlyNewTouchesAreTaken()
    {
        var (ui, game) = Setup();
        var count = 0;
        ui.Button("B", new Vector2(0, 0), new Vector2(100, 100), () => count++);
        // Touch 3 is over the button but is already moving, so it must not start a press. Touch 4
        // begins away from the button and is the one the probe records.
        ui.host.input.Touches(new Touch(3, TouchPhase.Moved, new Vector2(50, 50)), new Touch(4, TouchPhase.Began, new Vector2(500, 500)));
        ui.host.Step(2);
        Assert.Equal(0, count);
        Assert.Single(game.began);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersRun()
    {
        var (ui, _) = Setup();
        var ran = false;
        // The throwing listener is registered first, so the second runs only if the exception is
        // caught for each listener separately.
        var b = ui.Button("B", Vector2.Zero, new Vector2(100, 100), () => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ran = true);
        // Capturing lets the test search the log for the exception's message; the using ends the
        // capture with the test.
        using var log = Log.Capture();
        ui.host.input.Tap(50, 50);
        ui.host.Step(2);
        Assert.True(ran);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void PressAndHoverTintTheTargetGraphic()
    {
        var (ui, _) = Setup();
        var b = ui.Button("B", Vector2.Zero, new Vector2(100, 100), () => { });
        ui.host.input.Tap(50, 50);
        ui.host.Step(1);
        Assert.True(b.isPressed);
        // This frame holds a pointer position and no press, so the button is released while the
        // pointer still rests on it.
        ui.host.input.Frame(f => f.pointerPosition = new Vector2(50, 50));
        ui.host.Step(1);
        Assert.False(b.isPressed);
        Assert.True(b.isHovered);
    }
}

/// <summary>
/// Guards against one tap being used twice. The handler of the upper button hides its own popup,
/// which uncovers another button at the same spot while the tap is still in progress. The list of
/// clicks must then hold "close" alone.
/// </summary>
public class UiTapThroughTests
{
    [Fact]
    public void AButtonThatClosesItsPopupDoesNotAlsoClickWhatLayUnderIt()
    {
        var ui = new UiFixture();
        var under = new List<string>();
        ui.Button("Under", new Vector2(100, 100), new Vector2(300, 100), () => under.Add("under"));
        var popup = UiBuilder.CreateCanvas("Popup", 10);
        // Covers exactly the rectangle of the button below, 100..400 x 100..200, on a canvas with
        // a higher sorting order.
        var close = UiBuilder.Element("Close", popup.transform, Vector2.Zero, new Vector2(300, 100), new Vector2(100, 100));
        UiBuilder.AddButton(close, Color.gray, "", 24, Color.white, () => { under.Add("close"); popup.gameObject.SetActive(false); });
        ui.host.input.Tap(200, 150);
        ui.host.Step(2);
        Assert.Equal(new[] { "close" }, under);
    }
}
