using BenchmarkDotNet.Attributes;
using Dashblade.Engine;

namespace Dashblade.Bench;

/// <summary>One frame of the loop with 10,000 components that override Update and LateUpdate.</summary>
[MemoryDiagnoser]
public class FrameDispatchBench
{
    public const int Components = 10_000;

    sealed class Counter : Component
    {
        public int n;
        protected internal override void Update() => n++;
        protected internal override void LateUpdate() => n--;
    }

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.toConsole = false;
        for (var i = 0; i < Components; i++) new GameObject("c" + i).AddComponent<Counter>();
        host.Step(3);
    }

    /// <summary>Divide the mean by 10,000 for the cost per component per frame.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void Frame() => host.Step();
}
