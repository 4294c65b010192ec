using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Combat.Bot;

/// <summary>
/// A scripted player for soak runs and tests: an input source that taps toward the front
/// enemy once it is in reach (or at random), answers tutorial prompts, and starts a new run
/// after each game over. It keeps the tally of the runs it played.
/// </summary>
public sealed class SurvivalBot : IInputSource, IDisposable
{
    public enum Mode { Scripted, Random }

    public readonly Mode mode;
    public int runs, kills, bestWave, bestScore, lastScore, lastWave;
    /// <summary>Frames to wait on the game-over popup before pressing "Play again".</summary>
    public int restartDelayFrames = 30;
    /// <summary>Chance that a scripted tap goes to the wrong side, so runs end now and then.</summary>
    public float blunderChance = 0.01f;
    int nextFinger, waitFrames;
    // The bot's own choices; the game's random source stays the game's, so a recorded run
    // replays without the bot.
    readonly RandomSource random = new(Rand.seed ^ 0x5EED);

    public SurvivalBot(Mode mode = Mode.Scripted)
    {
        this.mode = mode;
        SurvivalManager.runEnded += OnRunEnded;
        SurvivalManager.enemyKilled += OnKilled;
    }

    public void Dispose()
    {
        SurvivalManager.runEnded -= OnRunEnded;
        SurvivalManager.enemyKilled -= OnKilled;
    }

    void OnKilled(EnemyKillInfo _) => kills++;

    void OnRunEnded(SurvivalManager run)
    {
        runs++;
        lastScore = run.score;
        lastWave = NpcManager.instance.IsAlive() ? NpcManager.instance.numberOfWaves : 0;
        bestScore = Math.Max(bestScore, lastScore);
        bestWave = Math.Max(bestWave, lastWave);
    }

    public void Poll(InputFrame frame)
    {
        frame.screenWidth = 1280;
        frame.screenHeight = 720;
        var run = SurvivalManager.instance;
        if (!run.IsAlive()) return;
        if (run.gameOverPopUp is { isOpen: true })
        {
            if (++waitFrames >= restartDelayFrames)
            {
                waitFrames = 0;
                // A won pack is taken first, as a player would.
                if (Menus.GotRewardPopup.instance is { shown: not null } reward) reward.Close();
                run.SurvivalClicked();
            }
            return;
        }
        waitFrames = 0;
        var side = Decide();
        if (side == 0) return;
        if (mode == Mode.Scripted && blunderChance > 0 && random.value < blunderChance) side = -side;
        Tap(frame, side);
    }

    int Decide()
    {
        var npcs = NpcManager.instance;
        if (!npcs.IsAlive()) return 0;
        // A tutorial prompt waits for the side it points at.
        if (npcs.tapRight is { activeSelf: true }) return 1;
        if (npcs.tapLeft is { activeSelf: true }) return -1;
        var p = CharacterController.player;
        if (!p.IsAlive() || p.state == CharacterController.States.Dead) return 0;
        if (mode == Mode.Random) return random.Range(0, 20) == 0 ? (random.Range(0, 2) == 0 ? -1 : 1) : 0;
        if (p.state != CharacterController.States.Idle || p.moveQueue.Count > 0) return 0;

        var x = p.transform.position.X;
        var reach = p.baseRange + p.baseReach;
        int best = 0;
        var bestDistance = float.MaxValue;
        for (var s = -1; s <= 1; s += 2)
        {
            var n = npcs.GetFrontNpc(s);
            if (!n.IsAlive()) continue;
            var dx = n.transform.position.X - x;
            var d = MathF.Abs(dx);
            // A triggered enemy waits where it stands: strike it there at once.
            if (n.state == Npc.States.Triggered) return dx < 0 ? -1 : 1;
            if ((d <= reach || n.marked) && d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        // Frozen enemies after a special effect wait for one tap.
        if (best == 0 && p.blockState && InputManager.instance.IsAlive() && InputManager.instance.gameObject.activeSelf)
            return npcs.GetFrontNpc(1).IsAlive() ? 1 : -1;
        return best;
    }

    void Tap(InputFrame frame, int side)
    {
        var pos = new Vector2(side > 0 ? frame.screenWidth * 0.75f : frame.screenWidth * 0.25f, frame.screenHeight * 0.4f);
        frame.touches.Add(new Touch(nextFinger++, TouchPhase.Began, pos));
        frame.pointerPressed = frame.pointerHeld = true;
        frame.pointerPosition = pos;
    }
}
