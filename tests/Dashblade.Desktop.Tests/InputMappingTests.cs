/*
 * Checks the path from raw pointer input to touches. Letterbox places a 16:9 viewport in the
 * window and converts points between the two, TouchTracker turns the pointers of successive frames
 * into touch phases, and RaylibInput decides when a mouse button or stick counts as pressed. The
 * tracker keeps state between Update calls, so the order of the frames in each test matters.
 */
using System.Numerics;
using Dashblade.Desktop;
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class InputMappingTests
{
    /// <summary>
    /// The bars split the leftover space evenly. A 1000 x 1000 window fits a height of 1000 * 9 /
    /// 16 = 562.5, cut to 562, and the remaining 438 leave 219 on each side.
    /// </summary>
    [Theory]
    // window size => viewport x, y, width, height
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 720, 160, 0, 1280, 720)]
    [InlineData(1280, 1000, 0, 140, 1280, 720)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    public void TheViewportIsTheLargestCentredSixteenByNine(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.For(w, h));

    [Fact]
    public void WindowPointsBecomeViewportPointsFromTheBottomLeft()
    {
        var box = Letterbox.For(1600, 720); // bars of 160 at the sides
        // The left bar is subtracted and y is flipped, since window y runs down and viewport y
        // runs up: the viewport's top left corner is (160, 0) in the window and (0, 720) here.
        Assert.Equal(new Vector2(0, 720), box.WindowToViewport(new Vector2(160, 0)));
        Assert.Equal(new Vector2(1280, 0), box.WindowToViewport(new Vector2(1440, 720)));
        Assert.Equal(new Vector2(300, 400), box.ViewportToWindow(box.WindowToViewport(new Vector2(300, 400))));
    }

    [Fact]
    public void APointGoesThroughBeganMovedStationaryEnded()
    {
        var t = new TouchTracker();
        var box = Letterbox.For(1280, 720);
        var phases = new List<TouchPhase>();
        // Each call is one frame with pointer 0; the fresh list keeps that frame's touches apart
        // before their phases are appended.
        void Frame(Vector2 p, bool down)
        {
            var into = new List<Touch>();
            t.Update(new[] { (0, p, down) }, box, into);
            phases.AddRange(into.Select(x => x.phase));
        }
        // A pointer that is up and was never down adds no phase, so the six frames leave four
        // phases.
        Frame(new Vector2(10, 10), false);
        Frame(new Vector2(10, 10), true);
        Assert.True(t.primaryBegan && t.primaryHeld);
        Frame(new Vector2(20, 10), true);
        Frame(new Vector2(20, 10), true);
        Frame(new Vector2(20, 10), false);
        Assert.True(t.primaryEnded && !t.primaryHeld);
        Frame(new Vector2(20, 10), false);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void APressOnALetterboxBarIsNotATouch()
    {
        var t = new TouchTracker();
        var box = Letterbox.For(1600, 720);
        var into = new List<Touch>();
        // Update takes viewport points: window x 50 lies in the 160 wide left bar and becomes
        // -110, outside the viewport.
        t.Update(new[] { (0, box.WindowToViewport(new Vector2(50, 300)), true) }, box, into);
        Assert.Empty(into);
        Assert.False(t.primaryBegan);
    }

    [Fact]
    public void TwoFingersAreTrackedApartAndTheFirstIsPrimary()
    {
        var t = new TouchTracker();
        var box = Letterbox.For(1280, 720);
        var into = new List<Touch>();
        t.Update(new[] { (1, new Vector2(100, 100), true) }, box, into);
        into.Clear();
        t.Update(new[] { (1, new Vector2(100, 100), true), (2, new Vector2(900, 100), true) }, box, into);
        Assert.Equal(new[] { (1, TouchPhase.Stationary), (2, TouchPhase.Began) }, into.Select(x => (x.fingerId, x.phase)));
        Assert.False(t.primaryBegan);
        into.Clear();
        // Finger 1 is missing from the input rather than reported as up, and that alone must end
        // its touch.
        t.Update(new[] { (2, new Vector2(900, 100), true) }, box, into);
        Assert.Equal(new[] { (1, TouchPhase.Ended), (2, TouchPhase.Stationary) }, into.Select(x => (x.fingerId, x.phase)));
        Assert.True(t.primaryEnded);
    }

    /// <summary>
    /// A raw press counts only when the button was not already down and the cursor is on the
    /// window.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, true, true)]    // raylib sees the button down
    [InlineData(false, 1, false, true, true)]   // a press raylib missed: down for this frame
    [InlineData(false, 2, false, true, true)]
    [InlineData(false, 1, true, true, false)]   // already down: the release ends it, no new press
    [InlineData(false, 1, false, false, false)] // a press on another window
    [InlineData(false, 0, false, true, false)]
    public void APressTooShortForRaylibStillCounts(bool raylibDown, int rawPresses, bool alreadyDown, bool cursorOnWindow, bool down) =>
        Assert.Equal(down, RaylibInput.MouseDown(raylibDown, rawPresses, alreadyDown, cursorOnWindow));

    /// <summary>
    /// Two thresholds keep a stick from flickering: 0.5 stays pushed if it was pushed but does not
    /// start a push. The negative row shows that only the positive direction counts.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false, true)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.3f, true, false)]
    [InlineData(-0.9f, false, false)]
    public void TheStickPressesPastItsLineAndLetsGoWellInside(float along, bool wasPushed, bool pushed) =>
        Assert.Equal(pushed, RaylibInput.StickPushed(along, wasPushed));
}
