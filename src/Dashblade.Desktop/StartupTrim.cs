using System.Runtime.InteropServices;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Desktop;

/// <summary>
/// Gives back the memory the start leaves behind (documents read and parsed, font files and
/// rasterised glyphs, the sound library's working buffers): once the first frames are shown and
/// the sound library is made, one compacting full collection that returns the freed managed
/// memory to the system and, on Linux, the C heap's free pages, run once on a worker thread.
/// </summary>
public sealed class StartupTrim
{
    /// <summary>Frames shown before the trim; the first scene's start is over by then.</summary>
    public const int AfterFrames = 60;

    readonly Func<bool> startDone;
    Task<(long before, long after)>? running;

    /// <param name="startDone">True once the start's background work is over (default: the sound library is made, or is not being made).</param>
    public StartupTrim(Func<bool>? startDone = null) =>
        this.startDone = startDone ?? (static () => !SoundLibrary.isStarted || SoundLibrary.isComplete);

    /// <summary>Whether the trim has run and been logged.</summary>
    public bool done { get; private set; }

    /// <summary>Called after each frame shown: starts the trim once its time has come, and logs it once it has run.</summary>
    public void AfterFrame(int frames)
    {
        if (done) return;
        if (running is { IsCompleted: true } task)
        {
            var (before, after) = task.GetAwaiter().GetResult();
            Log.Info($"Memory left by the start given back: resident {before >> 20} MiB -> {after >> 20} MiB");
            running = null;
            done = true;
        }
        else if (running is null && frames >= AfterFrames && startDone()) running = Task.Run(Trim);
    }

    /// <summary>One compacting full collection that decommits what it frees, then the C heap's free pages; the resident bytes before and after.</summary>
    public static (long before, long after) Trim()
    {
        var before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = malloc_trim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Another C library than glibc: its free pages stay with it.
            }
        }
        return (before, Environment.WorkingSet);
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>C heaps (glibc arenas) the native threads share at most.</summary>
    public const int MaxArenas = 2;

    /// <summary>
    /// On Linux, lets the threads made from now on (the start, fonts, audio, the renderer's) share
    /// <see cref="MaxArenas"/> C heaps instead of one each: fewer heaps holding a few free pages apiece.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MallocArenaMax, MaxArenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library than glibc: it keeps its own arrangement.
        }
    }

    const int MallocArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}
