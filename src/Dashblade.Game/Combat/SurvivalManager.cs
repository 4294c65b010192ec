using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Runs one survival run: the opening delay with the stone bar, kills turned into souls and
/// score, and game over (souls and mastery saved, scores recorded, the popup two seconds later).
/// </summary>
public class SurvivalManager : Component
{
    public int soulsGainedVisual;
    public int soulsGained;
    public int score;
    public Text? soulsGainedText, scoreText;
    public PopUp? gameOverPopUp, hudPopUp;
    public PopUp? settingsPop;
    public PopUp? soulStonePop, progressStonePop, scoreStonePop;
    public bool scoreStoneUsed, soulStoneUsed;
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public SurvivalManager? instance;
        public Action<SurvivalManager>? runEnded;
        public Action<EnemyKillInfo>? enemyKilled;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static SurvivalManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    /// <summary>Raised when the run ends, after souls, mastery and scores are saved.</summary>
    public static event Action<SurvivalManager>? runEnded
    {
        add => worldState.value.runEnded += value;
        remove => worldState.value.runEnded -= value;
    }
    /// <summary>Raised for every kill the run counts.</summary>
    public static event Action<EnemyKillInfo>? enemyKilled
    {
        add => worldState.value.enemyKilled += value;
        remove => worldState.value.enemyKilled -= value;
    }
    public PopUp? buffBar;
    public GameObject?[] buffs = new GameObject?[3];
    public GameObject? loadingObject;
    /// <summary>The rules this run is played under (taken on its first frame).</summary>
    public RunRules rules { get; private set; } = RunRules.Ordinary();
    /// <summary>What this run did, for the game-over popup.</summary>
    public readonly RunStats stats = new();
    /// <summary>True when this run's score beat the stored personal best.</summary>
    public bool newPersonalBest { get; private set; }
    bool fighting;

    protected override void Awake() => instance = this;

    static SetupManager.PackItem? Stone(int index)
    {
        var items = SetupManager.data?.packItems;
        return items != null && index < items.Count ? items[index] : null;
    }

    static bool Owned(int index) => (Stone(index)?.amount ?? 0) > 0;

    static bool AnyStoneOwned => Owned(StoneKinds.Progress) || Owned(StoneKinds.Score) || Owned(StoneKinds.Soul);

    static void SetInput(bool on)
    {
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(on);
    }

    protected override void Start()
    {
        rules = RunModes.current;
        if (NpcManager.instance.IsAlive()) NpcManager.instance.isSurvival = true;
        // Stones are for ordinary runs: practice pays nothing, and the day's run is the same for everyone.
        var stones = rules.isOrdinary && AnyStoneOwned;
        Invoke(nameof(CloseBuffBar), stones ? 3.5f : 1.0f);
        SetInput(false);
        hudPopUp?.Open();
        scoreStoneUsed = false;
        soulStoneUsed = false;
        if (soulsGainedText.IsAlive()) soulsGainedText.text = "0";
        if (scoreText.IsAlive()) scoreText.text = "0";
        var bus = ObserverCenter.GetInstance();
        bus.AddObserver("OnEnemyKilled", nameof(OnEnemyKilledReceived), gameObject);
        bus.AddObserver("OnPlayerKilled", nameof(OnPlayerKilledReceived), gameObject);
        CharacterController.dashEnded += stats.Dash;
        if (stones)
        {
            buffBar?.Open();
            SetBuff(0, Owned(StoneKinds.Progress));
            SetBuff(1, Owned(StoneKinds.Score));
            SetBuff(2, Owned(StoneKinds.Soul));
        }
    }

    void SetBuff(int i, bool on)
    {
        if (i < buffs.Length && buffs[i].IsAlive()) buffs[i]!.SetActive(on);
    }

    public void StoneUsed(int no)
    {
        // The bar closes on the first choice; a second press while it fades spends nothing.
        if (buffBar is { isOpen: false }) return;
        var index = no == 0 ? StoneKinds.Progress : no == 1 ? StoneKinds.Score : StoneKinds.Soul;
        var stone = Stone(index);
        if (stone is null || stone.amount <= 0)
        {
            Log.Warning($"Stone {no} used without one owned");
            return;
        }
        stone.Use(1);
        switch (no)
        {
            case 0:
                NpcManager.instance?.UseProgressStone();
                ShowProgressStone();
                break;
            case 1:
                scoreStoneUsed = true;
                ShowScoreStone();
                break;
            default:
                soulStoneUsed = true;
                ShowSoulStone();
                break;
        }
        buffBar?.Close();
    }

    public void ShowProgressStone()
    {
        progressStonePop?.Open();
        Invoke(nameof(HideProgressStone), 2f);
    }

    public void ShowScoreStone()
    {
        scoreStonePop?.Open();
        Invoke(nameof(HideScoreStone), 2f);
    }

    public void ShowSoulStone()
    {
        soulStonePop?.Open();
        Invoke(nameof(HideSoulStone), 2f);
    }

    public void HideProgressStone() => progressStonePop?.Close();
    public void HideScoreStone() => scoreStonePop?.Close();
    public void HideSoulStone() => soulStonePop?.Close();

    public void CloseBuffBar()
    {
        Invoke(nameof(InputOn), 0.05f);
        var p = CharacterController.player;
        if (p.IsAlive())
        {
            p.slowTimeProcTime = Time.time + p.slowTimeCooldown;
            p.lightningProcTime = Time.time + p.lightningCooldown;
        }
        if (buffBar is { isOpen: true }) buffBar.Close();
    }

    public void InputOn()
    {
        fighting = true;
        NpcManager.instance?.Continue();
        SetInput(true);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && settingsPop.IsAlive() && settingsPop.enabled)
        {
            var m = Input.mousePosition;
            if (m.X > Screen.width / 1.3 && m.Y > Screen.height / 1.3) settingsPop.Open();
        }
        if (fighting && Time.timeScale > 0) stats.Play(Time.unscaledDeltaTime);
        if (soulsGainedVisual == soulsGained) return;
        var t = Math.Clamp(3 * Time.deltaTime, 0f, 1f);
        soulsGainedVisual = (int)MathF.Ceiling(soulsGainedVisual + (soulsGained - soulsGainedVisual) * t);
        if (soulsGainedText.IsAlive()) ToolManager.SetNumberText(soulsGainedText, soulsGainedVisual);
        if (scoreText.IsAlive() && shownScore != score) ToolManager.SetNumberText(scoreText, shownScore = score);
    }

    // The score is formatted only when it changed (the souls counter counts up over several frames).
    int shownScore = -1;

    public void OnEnemyKilledReceived(EnemyKillInfo enemyKillInfo)
    {
        var soulBase = CharacterController.WeaponStat(1) * enemyKillInfo.soul;
        if (soulStoneUsed) soulBase *= 2;
        var waves = NpcManager.instance.IsAlive() ? NpcManager.instance.numberOfWaves : 0;
        var gain = (int)((1 + MathF.Min(waves / 200f, 0.5f)) * soulBase);
        if (!rules.isPractice) soulsGained += EconomyManager.GetInstance().GainSoul(gain);
        score += (int)(enemyKillInfo.score * (scoreStoneUsed ? 10 : 8));
        stats.Kill(enemyKillInfo.kind);
        worldState.value.enemyKilled?.Invoke(enemyKillInfo);
    }

    public void OnPlayerKilledReceived(int playerId) => GameOver();

    public void GameOver()
    {
        fighting = false;
        stats.End(CharacterController.player.IsAlive() ? CharacterController.player.killedBy : null, Time.frameCount);
        if (settingsPop.IsAlive()) settingsPop.enabled = false;
        var npcs = NpcManager.instance;
        if (npcs.IsAlive()) npcs.speed = 0;
        if (!rules.isPractice) EconomyManager.GetInstance().SaveSouls();
        Invoke(nameof(GameOverScreen), 2f);
        // The day's run starts from no mastery, so its waves say nothing about the player's.
        if (rules.isOrdinary) SetupManager.UpdateMastery(npcs.IsAlive() ? npcs.numberOfWaves : 0);
        SetupManager.lastScore = score;
        if (rules.isPractice)
        {
            // Practice keeps nothing: no souls, mastery, scores or achievements.
            worldState.value.runEnded?.Invoke(this);
            return;
        }
        DailyRun.Finish(rules, score);
        var assisted = npcs.IsAlive() && npcs.assisted;
        if (!string.IsNullOrEmpty(SetupManager.socialId))
        {
            if (score > SetupManager.dailyHighScore)
            {
                SetupManager.dailyHighScore = score;
                // Kept in the store until the server has it.
                outlets?.SendNewScore(score, assisted);
            }
        }
        else if (score > SetupManager.tempHighScore)
        {
            SetupManager.tempHighScore = score;
            SetupManager.tempHighScoreAssisted = assisted;
        }
        newPersonalBest = PersonalBest.Offer(score);
        worldState.value.runEnded?.Invoke(this);
    }

    public void GameOverScreen()
    {
        outlets?.ShowInterstitial();
        if (!rules.isPractice) CheckScoreAchievements();
        hudPopUp?.Close();
        gameOverPopUp?.Open();
    }

    public void CheckScoreAchievements()
    {
        var groups = SetupManager.data?.achievementCategories;
        if (groups is null || groups.Count == 0) return;
        var list = groups[0].achievements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].amount < score)
            {
                list[i].Complete();
                return;
            }
        }
    }

    public void ItemsClicked() => Load(SceneNumbers.Items);
    public void PacksClicked() => Load(SceneNumbers.Packs);
    public void BackToMainMenu() => Load(SceneNumbers.MainMenu);
    public void SurvivalClicked() => Load(SceneNumbers.Survival);

    /// <summary>What the run asks of the services above this folder; they install it when the game's code loads.</summary>
    public interface IOutlets
    {
        void ShowInterstitial();
        void HideCrossPromotion();
        /// <summary>Hands a new daily best to the game server's client, with whether the speed assist was on in its run.</summary>
        void SendNewScore(int score, bool assisted);
        /// <summary>
        /// The sign-in step: when signed in (at once or after a request) refreshes the stored
        /// social id, clears a positive temporary best and calls <paramref name="then"/> (with
        /// true when a sign-in request was made); a refused request calls <paramref name="failed"/>.
        /// </summary>
        void EnsureSignedIn(Action<bool> then, Action failed);
    }

    static IOutlets? outlets;

    /// <summary>Installs the services' side of the run (once, when the game's code loads).</summary>
    public static void InstallOutlets(IOutlets o) => outlets = o;

    static void Load(int sceneNo)
    {
        outlets?.HideCrossPromotion();
        if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(sceneNo);
        else Log.Error("No scene loader in the scene");
    }

    /// <summary>
    /// Signs in (the loading indicator shows meanwhile), then opens the leaderboards; a failed
    /// sign-in hides the indicator and stays here. A best score kept while signed out goes to
    /// the server before the sign-in clears it.
    /// </summary>
    public void RankingsClicked(bool showDaily)
    {
        if (enteringRankings) return;
        if (loadingObject.IsAlive()) loadingObject.SetActive(true);
        if (outlets is null)
        {
            Log.Warning("No sign-in service: the rankings stay closed");
            if (loadingObject.IsAlive()) loadingObject.SetActive(false);
            return;
        }
        enteringRankings = true;
        var unposted = SetupManager.tempHighScore;
        var unpostedAssisted = SetupManager.tempHighScoreAssisted;
        outlets.EnsureSignedIn(
            requested =>
            {
                // A sign-in request has answered: the indicator goes; signed in already, it stays while the boards load.
                if (requested && loadingObject.IsAlive()) loadingObject.SetActive(false);
                if (unposted > 0) outlets.SendNewScore(unposted, unpostedAssisted);
                if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(SceneNumbers.Leaderboards);
                else Log.Error("No scene loader in the scene");
            },
            () =>
            {
                if (loadingObject.IsAlive()) loadingObject.SetActive(false);
                enteringRankings = false;
            });
    }

    bool enteringRankings;

    protected override void OnApplicationPause(bool paused)
    {
        var p = CharacterController.player;
        if (p.IsAlive() && p.state != CharacterController.States.Dead && settingsPop.IsAlive()) settingsPop.Open();
    }

    protected override void OnDestroy()
    {
        CharacterController.dashEnded -= stats.Dash;
        if (instance == this) instance = null;
    }
}
