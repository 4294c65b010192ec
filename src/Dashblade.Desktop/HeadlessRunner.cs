using System.Diagnostics;
using Dashblade.Engine;

namespace Dashblade.Desktop;

/// <summary>The game loop without a window: fixed 60 steps per second, as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions o)
    {
        var host = GameBoot.Start(o);
        var frame = new DrawFrame();
        var watch = Stopwatch.StartNew();
        var n = 0;
        while (!Application.quitRequested && (o.frames is not int limit || n < limit))
        {
            host.Step();
            // The drawing model is built as in the window, so faults in it show here too.
            FrameBuilder.Build(frame, Screen.width, Screen.height);
            n++;
        }
        Log.Info($"Headless run: {n} frames in {watch.Elapsed.TotalSeconds:0.00} s");
        return ExitCodes.OK;
    }
}
