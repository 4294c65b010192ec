using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Combat.Bot;

/// <summary>
/// A survival scene held at its busiest for measuring: top speed and a full wave of 40 live
/// enemies running in from both sides. Enemies that come close to the fighter are sent back
/// out on their side, so the wave neither strikes nor thins and every frame is alike.
/// </summary>
public sealed class FullWaveRig
{
    public const string FullWave = "12131213121312131213 | 31213121312131213121";
    public readonly HeadlessHost host;

    /// <summary>A headless survival run of a fresh profile past its tutorials, 1.2 s in.</summary>
    public static HeadlessHost StartSurvival(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        SetupManager.ResetProfile();
        Prefs.SetInt("tutorial1Played", 1);
        Prefs.SetInt("tutorial2Played", 1);
        Prefs.SetInt("tutorial3Played", 1);
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.Name));
        host.StepSeconds(1.2f);
        return host;
    }

    public FullWaveRig(int seed = 1)
    {
        host = StartSurvival(seed);
        var npcs = NpcManager.instance ?? throw new InvalidOperationException("The survival scene has no wave generator");
        npcs.isActive = false;
        npcs.StructLightning(null);
        host.StepSeconds(3f);
        npcs.speed = 4;
        npcs.SpawnNewWave(FullWave);
    }

    public int liveEnemies => NpcManager.instance?.GetNpcCount() ?? 0;

    /// <summary>One frame of the game; then enemies within four units of the fighter go back 38 units.</summary>
    public void Step()
    {
        host.Step();
        var npcs = NpcManager.instance!;
        var x = CharacterController.player!.transform.position.X;
        foreach (var list in npcs.npcs)
            foreach (var n in list)
            {
                var p = n.transform.position;
                if (MathF.Abs(p.X - x) < 4f) n.transform.position = new Vector2(p.X + 38f * n.side, p.Y);
            }
    }
}
