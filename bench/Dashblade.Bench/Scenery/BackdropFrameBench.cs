/*
 * Measures a frame of a street backdrop while the camera sways and combat effects keep starting.
 * Setup builds the scene for one background and runs the benchmark method itself 240 times, so
 * measuring starts with effects already in play.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Bench.Scenery;

/// <summary>One frame of a street backdrop with effects playing: the world step and building the draw frame.</summary>
[MemoryDiagnoser]
public class BackdropFrameBench
{
    [Params(0, 1, 2)]
    public int backgroundId;

    HeadlessHost host = null!;
    Camera cam = null!;
    readonly DrawFrame frame = new();
    int n;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SetupManager.backgroundId = backgroundId;
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector2(0f, StreetBackdrop.CameraY);
        cam = go.AddComponent<Camera>();
        BackdropSet.Create(go.transform, cam);
        CombatEffects.Warm();
        for (var i = 0; i < 240; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // Frames 20, 40, 60 and so on start new effects, 12 times during Setup.
        if (++n % 20 == 0)
        {
            CombatEffects.BloodBurst(new Vector2(2f, 1.2f), 1, true);
            CombatEffects.DustPuff(new Vector2(0f, 0f), -1);
        }
        // Sways between -6 and 6, one full cycle in about 628 frames.
        cam.transform.position = new Vector2(6f * MathF.Sin(n * 0.01f), StreetBackdrop.CameraY);
        host.Step();
        FrameBuilder.Build(frame, 1280, 720);
        return frame.triangleCount;
    }
}
