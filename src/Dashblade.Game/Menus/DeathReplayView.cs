using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>The replay's overlay: a popup that tells its owner when it is closed (by its button or the back key).</summary>
public class ReplayOverlay : PopUp
{
    public Action? closed;

    public override void Close()
    {
        var was = isOpen;
        base.Close();
        if (was) closed?.Invoke();
    }
}

/// <summary>
/// The death replay of the game-over popup. When the popup opens it starts making the replay
/// of the run's last seconds; the popup's button offers it once it is ready. Watching hides the
/// popup and shows the replay's world in place of the live one, under an overlay with a
/// timeline, the slow-motion toggle and a close button; the killing blow holds for a moment
/// with the enemy marked. Closing returns to the popup.
/// </summary>
public class DeathReplayView : Component
{
    /// <summary>Frames of the window a slow replay frame lasts; live frames the killing blow holds.</summary>
    public const int SlowFactor = 4, Hold = 72;

    public ReplayOverlay? overlay;
    /// <summary>The game-over popup, hidden while the replay is watched.</summary>
    public PopUp? gameOver;
    public Button? watchButton;
    public Text? watchLabel, title, detail, speedLabel;
    /// <summary>The title's colour, and its colour at the killing blow.</summary>
    public Color titleColor = Color.white, blowColor = new(1f, 0.3f, 0.25f, 1f);
    public Image? progress;
    /// <summary>The killing blow's mark on the timeline, pinned at the track's left edge, and the track's width.</summary>
    public RectTransform? blowTick;
    public float trackWidth;

    DeathReplay? replay;
    bool reported, slow;
    int ticks, held;

    public DeathReplay? current => replay;
    public bool watching => overlay is { isOpen: true } && replay != null;
    public bool isSlow => slow;

    protected override void Start()
    {
        if (overlay != null) overlay.closed = Stop;
    }

    /// <summary>Starts making the replay of the run that just ended (called when the game-over popup opens).</summary>
    public void Offer()
    {
        replay?.Dispose();
        replay = DeathReplay.ForLastRun();
        reported = false;
        replay?.Prepare();
        Refresh();
    }

    /// <summary>Hides the popup and plays the replay over the run.</summary>
    public void Watch()
    {
        if (replay is not { state: DeathReplay.States.Ready, settled: true } || overlay is null) return;
        ticks = held = 0;
        world.shownWorld = replay.world;
        if (gameOver.IsAlive()) gameOver.gameObject.SetActive(false);
        KelvoManager.Hide();
        overlay.Open();
        ShowMoment();
    }

    public void ToggleSpeed()
    {
        slow = !slow;
        if (speedLabel.IsAlive()) speedLabel.text = Translator.TranslateText(slow ? "replaySpeedSlow" : "replaySpeedNormal");
    }

    public void CloseReplay() => overlay?.Close();

    void Stop()
    {
        if (ReferenceEquals(world.shownWorld, replay?.world)) world.shownWorld = null;
        if (gameOver.IsAlive())
        {
            gameOver.gameObject.SetActive(true);
            if (gameOver.isOpen) KelvoManager.Show();
        }
        // A replay is watched once; the next one is made again from the record.
        Offer();
    }

    protected override void Update()
    {
        Refresh();
        if (!watching || replay is null) return;
        if (held > 0)
        {
            held--;
            return;
        }
        if (slow && ++ticks % SlowFactor != 0) return;
        if (replay.Step()) held = Hold;
        ShowMoment();
    }

    /// <summary>The popup's button: waiting while the replay is made, then the offer; gone when there is none.</summary>
    void Refresh()
    {
        if (!watchButton.IsAlive()) return;
        var r = replay;
        var ready = r is { state: DeathReplay.States.Ready, settled: true };
        var failed = r is { state: DeathReplay.States.Failed, settled: true };
        if (failed && !reported)
        {
            reported = true;
            Log.Warning($"The death replay could not be made: {r!.problem}");
        }
        var shown = r != null && !failed;
        if (watchButton.gameObject.activeSelf != shown) watchButton.gameObject.SetActive(shown);
        watchButton.interactable = ready;
        if (watchLabel.IsAlive()) watchLabel.text = Translator.TranslateText(ready ? "watchReplay" : "replayPreparing");
    }

    /// <summary>The overlay's texts and timeline for the replay's frame.</summary>
    void ShowMoment()
    {
        if (replay is null) return;
        var span = Math.Max(1, replay.endFrame - replay.startFrame);
        if (progress.IsAlive()) progress.fillAmount = Math.Clamp((replay.frame - replay.startFrame) / (float)span, 0f, 1f);
        if (blowTick.IsAlive())
        {
            var at = (replay.deathFrame - replay.startFrame) / (float)span;
            blowTick.anchoredPosition = new System.Numerics.Vector2(at * trackWidth, blowTick.anchoredPosition.Y);
        }
        string t, d;
        var blow = held > 0 || (replay.dead && replay.frame <= replay.deathFrame + 2);
        if (blow)
        {
            t = Translator.TranslateText("killingBlow");
            d = RunStatsPanel.Killer(replay.stats?.killedBy);
        }
        else if (replay.finished)
        {
            t = Translator.TranslateText("replayTitle");
            d = Translator.TranslateText("replayEnded");
        }
        else
        {
            t = Translator.TranslateText("replayTitle");
            d = Translator.TranslateText("replayDetail");
        }
        if (title.IsAlive())
        {
            title.text = t;
            title.color = blow ? blowColor : titleColor;
        }
        if (detail.IsAlive()) detail.text = d;
    }

    protected override void OnDestroy()
    {
        if (replay != null && ReferenceEquals(world.shownWorld, replay.world)) world.shownWorld = null;
        replay?.Dispose();
        replay = null;
    }
}
