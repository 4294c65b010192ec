using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dashblade.Scenery;

namespace Dashblade.Bench;

/// <summary>
/// Cost of synthesising the game's sounds: everything on one thread, everything on the start-up
/// workers, and how long the menu must wait for its clicks and its first three tracks.
/// Run: dotnet run -c Release --project bench/Dashblade.Bench -- --filter '*SynthBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class SynthBench
{
    static readonly SoundEntry[] all = SoundLibrary.entries.ToArray();
    static readonly SoundEntry[] effects = all.Where(e => e.list != SoundLibrary.Music).ToArray();

    [Benchmark]
    public int EffectsSingleThread()
    {
        var p = new SoundPipeline(effects);
        p.RenderAllHere();
        return p.readyCount;
    }

    [Benchmark]
    public int Track8SingleThread() => MusicComposer.Render(8).Length;

    [Benchmark]
    public int AllSingleThread()
    {
        var p = new SoundPipeline(all);
        p.RenderAllHere();
        return p.readyCount;
    }

    [Benchmark]
    public int AllBackgroundWorkers()
    {
        var p = new SoundPipeline(all);
        p.Start(SoundLibrary.workerCount).Wait();
        return p.readyCount;
    }

    /// <summary>From the start of synthesis until the menu's clicks and tracks 0 to 2 are ready.</summary>
    [Benchmark]
    public int MenuReadyBackgroundWorkers()
    {
        var p = new SoundPipeline(all);
        var task = p.Start(SoundLibrary.workerCount);
        var menu = Enumerable.Range(0, p.count)
            .Where(i => p.Entry(i).list is SoundLibrary.Button or SoundLibrary.Scroll || (p.Entry(i).list == SoundLibrary.Music && p.Entry(i).index < 3))
            .ToArray();
        var spin = new SpinWait();
        while (menu.Any(i => p.Get(i) is null)) spin.SpinOnce();
        running = task;
        return menu.Length;
    }

    Task? running;

    [IterationCleanup(Target = nameof(MenuReadyBackgroundWorkers))]
    public void FinishWorkers() => running?.Wait(); // no workers left behind for the next iteration
}
