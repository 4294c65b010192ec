/*
 * Keeps the cross-promotion button's visibility as two per-world flags, which KelvoShow sets and
 * Update reads through isShown to fade the button.
 */
using Dashblade.Engine;
namespace Dashblade.Services;

// The cross-promotion button's visibility flags.
public partial class KelvoManager
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public bool isShown;
        public bool showWhenLoaded;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static bool isShown { get => worldState.value.isShown; set => worldState.value.isShown = value; }
    public static bool showWhenLoaded { get => worldState.value.showWhenLoaded; set => worldState.value.showWhenLoaded = value; }

    public static void Hide()
    {
        isShown = false;
        // Left set, this would make SendStartMessage show the button once its image arrives,
        // despite the hide.
        showWhenLoaded = false;
    }

    public static void Show() { }
}
