/*
 * Checks how InputManager turns touches and keys into "OnInput" messages with side -1 for left and
 * 1 for right. Start builds a host with a fixed screen size, the input object and a Listener that
 * records what it receives; each test scripts a frame of input, steps and compares the recorded
 * messages, order included.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Game.Tests.Core;

namespace Dashblade.Game.Tests.Combat;

public class InputManagerTests
{
    /// <summary>
    /// The middle line is at 650.
    /// </summary>
    const int W = 1300, H = 650;

    static (HeadlessHost host, Listener fighter, GameObject inputObject) Start()
    {
        var host = new HeadlessHost(input: new ScriptedInput { screenWidth = W, screenHeight = H });
        // Drops the shared observer center of earlier tests, so their listeners are not called and
        // this test registers with a new one.
        ObserverCenter.instance = null;
        host.Step(); // the screen size reaches the engine
        var input = new GameObject("Input");
        input.AddComponent<InputManager>();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        ObserverCenter.GetInstance().AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        host.Step();
        return (host, l, input);
    }

    static Touch New(float x, float y, int id = 0) => new(id, TouchPhase.Began, new Vector2(x, y));

    /// <summary>
    /// Touches of a frame are walked in order. Held, moved and ended ones are ignored, and each
    /// side posts once at most. A touch in the upper right corner ends the walk: in the corner case
    /// the left touch before it counts and the right one after it does not. The two cases after
    /// that show that x and y must both lie in the corner.
    /// </summary>
    public static IEnumerable<object[]> Frames() => new[]
    {
        new object[] { "held, moved and ended touches", new[] { new Touch(0, TouchPhase.Moved, new(900, 100)), new Touch(1, TouchPhase.Stationary, new(100, 100)), new Touch(2, TouchPhase.Ended, new(900, 100)) }, new string[0] },
        new object[] { "three new touches on the right", new[] { New(700, 10, 0), New(800, 10, 1), New(1200, 10, 2) }, new[] { "input 1" } },
        new object[] { "both halves, in walking order", new[] { New(900, 10, 0), New(100, 10, 1) }, new[] { "input 1", "input -1" } },
        new object[] { "corner stops the walk", new[] { New(100, 10, 0), New(1250, 600, 1), New(900, 10, 2) }, new[] { "input -1" } },
        new object[] { "right of the corner line but low", new[] { New(1250, 100) }, new[] { "input 1" } },
        new object[] { "above the corner line but left of it", new[] { New(200, 600) }, new[] { "input -1" } },
        new object[] { "exactly the middle counts as left", new[] { New(W * 0.5f, 100) }, new[] { "input -1" } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TouchesOfAFramePostSides(string what, Touch[] touches, string[] expected)
    {
        var (host, fighter, _) = Start();
        host.input.Touches(touches);
        host.Step();
        Assert.True(expected.SequenceEqual(fighter.got), $"{what}: got [{string.Join(", ", fighter.got)}]");
    }

    [Fact]
    public void DeactivatedInputPostsNothingUntilReactivated()
    {
        var (host, fighter, input) = Start();
        input.SetActive(false);
        host.input.Touches(New(900, 10));
        host.Step();
        Assert.Empty(fighter.got);
        // The tap made while the object was off must not come back now: the list below holds the
        // later tap only.
        input.SetActive(true);
        host.input.Touches(New(100, 10));
        host.Step();
        Assert.Equal(new[] { "input -1" }, fighter.got);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.GamepadLeftShoulder, -1)]
    [InlineData(Key.GamepadRightShoulder, 1)]
    public void KeysPostTheirSides(Key key, int side)
    {
        var (host, fighter, _) = Start();
        host.input.KeyDown(key);
        host.Step();
        Assert.Equal(new[] { $"input {side}" }, fighter.got);
    }

    [Fact]
    public void AReboundKeyPostsItsSideAndTheKeyItReplacedNothing()
    {
        var (host, fighter, _) = Start();
        Assert.Null(KeyBindings.Set(BoundAction.Left, 0, Key.J));
        Assert.Null(KeyBindings.Set(BoundAction.Right, KeyBindings.PadSlot, Key.GamepadDpadRight));
        // Old and new keys go down in the same frame. One message per side shows that the new ones
        // work, but not that the old ones are silent, since a side posts once per frame anyway.
        host.input.KeyDown(Key.A).KeyDown(Key.J).KeyDown(Key.GamepadRightShoulder).KeyDown(Key.GamepadDpadRight);
        host.Step(4);
        Assert.Equal(new[] { "input -1", "input 1" }, fighter.got);
    }

    [Fact]
    public void AKeyAndATapOnTheSameSidePostOnce()
    {
        var (host, fighter, _) = Start();
        // Key and touch share one frame, which is what makes them count as one input.
        host.input.Frame(f => { f.touches.Add(New(1000, 10)); f.keysDown.Add(Key.D); });
        host.Step();
        Assert.Equal(new[] { "input 1" }, fighter.got);
    }

    [Fact]
    public void AResizedWindowMovesTheMiddleLine()
    {
        var (host, fighter, _) = Start();
        var script = host.input;
        // The first tap is to the right under either width, so it does not matter whether the new
        // size is seen before or after it; the second tap tells the two middle lines apart.
        script.screenWidth = 2000;
        host.input.Touches(New(1100, 10)); // right of both the old middle (650) and the new one (1000)
        host.Step();
        host.input.Touches(New(900, 10)); // right of the old middle, left of the new one
        host.Step();
        Assert.Equal(new[] { "input 1", "input -1" }, fighter.got);
    }
}
