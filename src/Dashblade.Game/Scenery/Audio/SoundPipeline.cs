using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// One clip the game synthesises: its list, its position in the list, its planned length and
/// its renderer, or (streamed music) what makes the clip.
/// </summary>
internal sealed record SoundEntry(string list, int index, int sampleCount, Func<float[]>? render, Func<string, AudioClip>? makeClip = null)
{
    public string name => $"{list}_{index}";
}

/// <summary>
/// Renders a set of entries on worker tasks, in the order given. Each finished clip is published
/// on its own; readers on the main thread never wait. A renderer is a pure function of its entry,
/// so the samples do not depend on which thread made them or when.
/// </summary>
internal sealed class SoundPipeline
{
    readonly SoundEntry[] entries;
    readonly AudioClip?[] clips;
    readonly object gate = new();
    int next = -1;
    int ready;
    int failed;
    Task? running;

    public SoundPipeline(SoundEntry[] entries)
    {
        this.entries = entries;
        clips = new AudioClip?[entries.Length];
    }

    public int count => entries.Length;
    public int readyCount => Volatile.Read(ref ready);
    public int failedCount => Volatile.Read(ref failed);
    public bool isComplete => readyCount + failedCount == entries.Length;
    public SoundEntry Entry(int i) => entries[i];
    public AudioClip? Get(int i) => Volatile.Read(ref clips[i]);

    /// <summary>Starts the workers once; later calls return the same task.</summary>
    public Task Start(int workers)
    {
        lock (gate)
        {
            if (running != null) return running;
            var tasks = new Task[Math.Max(1, workers)];
            for (var w = 0; w < tasks.Length; w++) tasks[w] = Task.Run(Work);
            return running = Task.WhenAll(tasks);
        }
    }

    /// <summary>Renders every entry not yet claimed on the calling thread, then waits for the workers' last clips.</summary>
    public void RenderAllHere()
    {
        Work();
        Task? r;
        lock (gate) r = running;
        r?.Wait();
    }

    void Work()
    {
        while (true)
        {
            var i = Interlocked.Increment(ref next);
            if (i >= entries.Length) return;
            RenderOne(i);
        }
    }

    void RenderOne(int i)
    {
        var e = entries[i];
        try
        {
            var clip = e.makeClip?.Invoke(e.name) ?? new AudioClip(e.name, e.render!(), Synth.SampleRate);
            if (clip.sampleCount != e.sampleCount)
                throw new InvalidOperationException($"rendered {clip.sampleCount} samples, planned {e.sampleCount}");
            Volatile.Write(ref clips[i], clip);
            Interlocked.Increment(ref ready);
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref failed);
            Log.Exception(ex, $"Sound {e.name} could not be synthesised");
        }
    }
}
