using System.Runtime;

namespace Dashblade.Desktop;

/// <summary>
/// The runtime's record of the methods a start compiles (its multi-core JIT profile), kept in
/// the data folder: the next start compiles them on other cores before the game needs them.
/// Mostly the framework's collections over the game's own value types, which the ahead-of-time
/// code cannot carry. The runtime writes the file as the process ends and ignores one it cannot read.
/// </summary>
public static class JitStartProfile
{
    public const string FileName = "start.jitprofile";

    /// <summary>Starts using and recording the profile of <paramref name="dataDir"/> (it need not exist yet).</summary>
    public static void Begin(string dataDir)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(Path.GetFullPath(dataDir));
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            // Only the start's speed depends on it.
        }
    }
}
