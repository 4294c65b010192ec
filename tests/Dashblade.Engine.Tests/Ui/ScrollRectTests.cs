/*
 * Drives a scrolling list through queued input frames and checks its offset, its clicks, its
 * clipping and its scroll bar. Setup builds the same list for each test and returns it with the
 * click log and a sound counter. A test queues frames on the host's input, steps the host so that
 * the UI reads them, and then asserts. Drawing is checked separately, by building a DrawFrame and
 * looking at the order of its commands.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class ScrollRectTests
{
    /// <summary>A 400 x 300 list at 100..500 x 100..400 with twenty 60-high rows, each a button.</summary>
    static (UiFixture ui, ScrollRect list, List<int> clicks, int[] sounds) Setup()
    {
        var ui = new UiFixture();
        var list = UiBuilder.ScrollView("List", ui.canvas.transform, Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100), Color.black, Color.white);
        var clicks = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // A for loop has one variable that its closures share; without this copy each button
            // would log 20, the value after the loop.
            var n = i;
            var row = UiBuilder.Element("Row" + i, list.content.transform, new Vector2(0.5f, 1), new Vector2(360, 56), new Vector2(0, -i * 60));
            UiBuilder.AddButton(row, Color.gray, "row " + i, 24, Color.white, () => clicks.Add(n));
        }
        // 1200 of content in a viewport 300 high leaves offsets from 0 to 900.
        list.SetContentHeight(20 * 60);
        // An array rather than an int, so that the handler and the test that receives the tuple
        // share one counter.
        var sounds = new int[1];
        UiSystem.scrolled += () => sounds[0]++;
        ui.host.Step();
        return (ui, list, clicks, sounds);
    }

    /// <summary>
    /// Builds the change for one frame. A touch is added on the pressing frame alone; held and
    /// release frames carry just the pointer state.
    /// </summary>
    static Action<InputFrame> Pointer(float x, float y, bool held, bool pressed = false) => f =>
    {
        f.pointerPosition = new Vector2(x, y);
        f.pointerHeld = held;
        f.pointerPressed = pressed;
        if (pressed) f.touches.Add(new Touch(0, TouchPhase.Began, new Vector2(x, y)));
    };

    [Fact]
    public void TheWheelScrollsWithinTheListsLengthAndSoundsEachStep()
    {
        var (ui, list, _, sounds) = Setup();
        ui.host.input.Frame(f => { f.pointerPosition = new Vector2(300, 250); f.scrollDelta = -2; });
        ui.host.Step();
        Assert.Equal(2 * list.wheelStep, list.scrollOffset);
        // Two wheel steps arriving in one frame raise the event once.
        Assert.Equal(1, sounds[0]);
        // These thirty steps push past the end, so the offset must stop at 900.
        for (var i = 0; i < 30; i++) ui.host.input.Frame(f => { f.pointerPosition = new Vector2(300, 250); f.scrollDelta = -1; });
        ui.host.Step(30);
        Assert.Equal(1200 - 300, list.scrollOffset);
        // Outside the list the wheel does nothing.
        ui.host.input.Frame(f => { f.pointerPosition = new Vector2(900, 250); f.scrollDelta = 5; });
        ui.host.Step();
        Assert.Equal(900, list.scrollOffset);
    }

    [Fact]
    public void ATapOnARowClicksOnReleaseButADragScrollsInstead()
    {
        var (ui, list, clicks, _) = Setup();
        // A tap on the second row (its centre is 90 below the list's top at 400).
        ui.host.input.Frame(Pointer(300, 310, true, pressed: true)).Frame(Pointer(300, 310, true)).Frame(Pointer(300, 310, false));
        ui.host.Step(3);
        Assert.Equal(new[] { 1 }, clicks);
        // A press that moves 120 up drags the list and clicks nothing.
        ui.host.input.Frame(Pointer(300, 200, true, pressed: true));
        // Six moves of 20 take the pointer from 200 to 320. With the press and the release that
        // makes the eight frames stepped below, and the offset must equal the full travel of 120.
        for (var y = 220; y <= 320; y += 20) ui.host.input.Frame(Pointer(300, y, true));
        ui.host.input.Frame(Pointer(300, 320, false));
        ui.host.Step(8);
        Assert.Equal(new[] { 1 }, clicks);
        Assert.Equal(120, list.scrollOffset, 3);
    }

    [Fact]
    public void RowsOutsideTheViewportAreCutFromDrawingAndTouches()
    {
        var (ui, list, clicks, _) = Setup();
        // Row 6 lies below the viewport (its top is 360 below the list's top): a tap there misses it.
        ui.host.input.Tap(300, 60);
        ui.host.Step(2);
        Assert.Empty(clicks);
        var frame = new DrawFrame();
        FrameBuilder.Build(frame, 1280, 720);
        var clip = Assert.Single(frame.commands, c => c.kind == DrawCommandKind.Clip && c.clipped);
        // The clip is 22 narrower than the list, which keeps the scroll bar's strip out of it.
        Assert.Equal(new Rect(100, 100, 400 - 22, 300), clip.clip);
        // The clip ends with the list: the scroll bar after it draws uncut.
        var start = frame.commands.FindIndex(c => c.kind == DrawCommandKind.Clip && c.clipped);
        // The next clip command after the first is the one that ends it; the row texts must lie
        // between the two.
        var end = frame.commands.FindIndex(start + 1, c => c.kind == DrawCommandKind.Clip);
        Assert.False(frame.commands[end].clipped);
        Assert.Contains(frame.commands.Skip(start + 1).Take(end - start - 1), c => c.kind == DrawCommandKind.Text && c.text == "row 0");
        Assert.True(end < frame.commands.Count - 1);
    }

    [Fact]
    public void TheScrollBarHandleFollowsAndDragsTheList()
    {
        var (ui, list, _, _) = Setup();
        var track = list.scrollbarTrack!.GetScreenRect();
        // Screen y grows upwards, so this grabs the bar just under its top and drags it to the
        // bottom, which is position 1.
        ui.host.input.Frame(Pointer(track.center.X, track.yMax - 1, true, pressed: true)).Frame(Pointer(track.center.X, track.yMin, true)).Frame(Pointer(track.center.X, track.yMin, false));
        ui.host.Step(3);
        Assert.Equal(1, list.normalizedPosition, 3);
        var handle = list.scrollbarHandle!.GetScreenRect();
        Assert.Equal(track.yMin, handle.yMin, 1);
        // The handle takes the visible share of the track: 300 of 1200 is a quarter.
        Assert.Equal(track.height * 300 / 1200, handle.height, 1);
    }
}
