using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>The cross-promotion client's entry points.</summary>
public partial class KelvoManager
{
    /// <summary>Begins loading a promotion; this build has no cross-promotion server configured.</summary>
    public static void Start() => Log.Info("Cross-promotion client: no promotion server configured");
}
