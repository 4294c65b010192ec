using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Holds game time still for a moment when a strike kills, as long as the player's hit-stop
/// setting says (none when it is off). The time scale is left alone: slowed time, a tutorial
/// prompt or the settings menu keep theirs. The hold ends on unscaled time, and with the scene.
/// </summary>
public sealed class HitStop : Component
{
    sealed class WorldState
    {
        public HitStop? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());

    Hold? hold;
    float until;

    /// <summary>True while a hit-stop holds game time.</summary>
    public static bool holding => worldState.value.instance is { } h && h.IsAlive() && h.hold != null;

    /// <summary>Starts (or lengthens) a hit-stop of the setting's length.</summary>
    public static void Kick()
    {
        var seconds = PlaySettings.hitStopSeconds;
        if (seconds <= 0) return;
        var state = worldState.value;
        if (!state.instance.IsAlive()) state.instance = new GameObject("HitStop").AddComponent<HitStop>();
        state.instance!.Hold(seconds);
    }

    void Hold(float seconds)
    {
        hold ??= Time.Freeze();
        until = MathF.Max(until, Time.unscaledTime + seconds);
    }

    protected override void Update()
    {
        if (hold != null && Time.unscaledTime >= until) Release();
    }

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    void Release()
    {
        hold?.Dispose();
        hold = null;
    }
}
