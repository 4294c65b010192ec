using BenchmarkDotNet.Attributes;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Bench;

/// <summary>The engine's side of a frame: the crowded gallery (40 more figures, 200 more texts) turned into a draw frame, and one world step.</summary>
[MemoryDiagnoser]
public class FrameBuildBench
{
    HeadlessHost host = null!;
    readonly DrawFrame frame = new();

    [Params(0, 40)]
    public int figures;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SceneManager.SetBuildList(new[] { new SceneDefinition("bench", () => GalleryScene.Build(figures, 200)) });
        SceneManager.LoadImmediately(0);
        host.Step(120);
        FrameBuilder.Build(frame, 1280, 720);
    }

    [Benchmark]
    public int BuildFrame()
    {
        FrameBuilder.Build(frame, 1280, 720);
        return frame.triangleCount;
    }

    [Benchmark]
    public void StepAndBuild()
    {
        host.Step();
        FrameBuilder.Build(frame, 1280, 720);
    }
}
