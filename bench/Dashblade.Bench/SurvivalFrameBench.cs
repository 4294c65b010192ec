using BenchmarkDotNet.Attributes;
using Dashblade.Combat.Bot;
using Dashblade.Engine;

namespace Dashblade.Bench;

/// <summary>
/// One headless frame of the survival run at its busiest: top speed, 40 live enemies. The
/// game step alone, and the step with the drawing model built as the window would.
/// </summary>
[MemoryDiagnoser]
public class SurvivalFrameBench
{
    FullWaveRig rig = null!;
    readonly DrawFrame frame = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        rig = new FullWaveRig();
        for (var i = 0; i < 600; i++) rig.Step();
        if (rig.liveEnemies != 40) throw new InvalidOperationException($"{rig.liveEnemies} live enemies instead of 40");
    }

    [Benchmark(Baseline = true)]
    public void GameStep() => rig.Step();

    [Benchmark]
    public void GameStepAndDrawingModel()
    {
        rig.Step();
        FrameBuilder.Build(frame, 1280, 720);
    }
}
