using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// The one reward popup, kept for the whole process: it shows the paid rewards that wait in
/// the preferences store one at a time, and drops each from the store when the player closes
/// it. It waits while the loading overlay is up and in the start scene.
/// </summary>
public partial class GotRewardPopup : PopUp
{
    public Image? rewardImage;
    public ITextView? amountText, descText;
    /// <summary>0 souls, 1 jade, 2 to 5 packs 0 to 3; a reward without a picture of its own shows the jade.</summary>
    public Sprite?[] sprites = [];

    /// <summary>The reward on show, or null.</summary>
    public RewardNotice? shown { get; private set; }

    GameObject holder => transform.parent?.gameObject ?? gameObject;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(holder);
            return;
        }
        instance = this;
        DontDestroyOnLoad(holder);
    }

    protected override void Update()
    {
        base.Update();
        ShowNextIfIdle();
    }

    /// <summary>Sits on an active object beside the popup (whose own object is hidden while closed) and shows waiting rewards.</summary>
    public class Watcher : Component
    {
        protected override void Update()
        {
            if (instance.IsAlive()) instance.ShowNextIfIdle();
        }
    }

    /// <summary>
    /// Whether a waiting reward may be shown now: not in the start scene, not under the loading
    /// overlay, and in a run only once the game-over popup is up (never over the fighting).
    /// </summary>
    static bool CanShowNow()
    {
        if (SceneManager.activeScene.buildIndex <= 0) return false;
        if (SceneLoader.instance.IsAlive() && SceneLoader.instance.fading) return false;
        var run = SurvivalManager.instance;
        return !run.IsAlive() || run.gameOverPopUp is { isOpen: true };
    }

    internal void ShowNextIfIdle()
    {
        if (shown != null || !CanShowNow() || !AnyPending()) return;
        var pending = Pending();
        if (pending.Count == 0) return;
        Show(pending[0]);
    }

    void Show(RewardNotice notice)
    {
        shown = notice;
        if (descText != null) descText.text = notice.description;
        if (amountText != null) amountText.text = notice.amount;
        if (rewardImage != null)
        {
            var i = notice.sprite >= 0 && notice.sprite < sprites.Length ? notice.sprite : 1;
            rewardImage.sprite = i < sprites.Length ? sprites[i] : null;
        }
        Open();
    }

    /// <summary>The player has seen the reward: it leaves the store, and the next pending reward is handed out.</summary>
    public override void Close()
    {
        base.Close();
        if (shown == null) return;
        shown = null;
        Dequeue();
        SetupManager.CheckForRewards();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
