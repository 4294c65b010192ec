/*
 * Exercises Camera through a HeadlessHost: shaking, following a target, converting between screen
 * and world, and choosing the main camera. Shaking and following only show after the host has
 * stepped, so those tests set state, step, then assert. Conversions and Camera.main are read
 * straight after the change, without a step.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Drawing;

public class CameraTests
{
    [Fact]
    public void APresetShakesForItsDurationThenSettles()
    {
        var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        host.Step();
        cam.Shake(0);
        host.Step(3);
        Assert.True(cam.isShaking);
        Assert.NotEqual(Vector2.Zero, cam.shakeOffset);
        Assert.True(cam.shakeOffset.Length() <= cam.shakePresets[0].amplitude + 1e-4f);
        // The extra 0.05 seconds carries the clock past the end of the preset, so rounding in the
        // step count cannot leave the shake running.
        host.StepSeconds(cam.shakePresets[0].duration + 0.05f);
        Assert.False(cam.isShaking);
        Assert.Equal(Vector2.Zero, cam.shakeOffset);
        Assert.Equal(Vector2.Zero, cam.transform.position); // shaking never moves the transform
    }

    [Fact]
    public void AnUnknownPresetIsLogged()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        using var log = Log.Capture();
        cam.Shake(7);
        Assert.True(log.Contains("no shake preset 7"));
        Assert.False(cam.isShaking);
    }

    [Fact]
    public void TheCameraFollowsItsTarget()
    {
        var host = new HeadlessHost();
        var target = new GameObject("Target");
        var cam = new GameObject("Cam").AddComponent<Camera>(c =>
        {
            // The offset is added to the target's position: (3,1) + (0,2) puts the camera at
            // (3,3).
            c.followOffset = new Vector2(0, 2);
        });
        cam.target = target.transform;
        target.transform.position = new Vector2(3, 1);
        host.Step();
        Assert.Equal(new Vector2(3, 3), cam.transform.position);
        GameObject.Destroy(target);
        host.Step();
        // A destroyed target leaves the camera where it last was, with no jump to the origin or to
        // the bare offset.
        Assert.Equal(new Vector2(3, 3), cam.transform.position);
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWays()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector2(1, 2);
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreenPoint(new Vector2(1, 2)));
        var w = cam.ScreenToWorldPoint(new Vector2(1280, 720));
        // The top right pixel lies half a view from the centre: 22 units across give 11 to the
        // right, and orthographicSize is the half height.
        Assert.Equal(1 + 11f, w.X, 3);
        Assert.Equal(2 + cam.orthographicSize, w.Y, 3);
    }

    [Fact]
    public void TheMostRecentlyEnabledCameraIsMain()
    {
        _ = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
    }
}
