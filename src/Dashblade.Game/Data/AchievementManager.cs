using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Data;

/// <summary>The achievement popup: shows a completed achievement's title and description for a while.</summary>
public class AchievementManager : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public AchievementManager? instance;
        public Action<string, string>? achievementShown;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static AchievementManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    /// <summary>Raised for every completed achievement, with its title and description.</summary>
    public static event Action<string, string>? achievementShown
    {
        add => worldState.value.achievementShown += value;
        remove => worldState.value.achievementShown -= value;
    }


    public PopUp? popup;
    public double duration = 3;
    public double closeTime;

    /// <summary>Announces a completed achievement: the event, then the popup when there is one.</summary>
    public static void Show(string title, string description)
    {
        worldState.value.achievementShown?.Invoke(title, description);
        if (instance.IsAlive()) instance.ShowAchievement(title, description);
    }

    public void ShowAchievement(string titleString, string descriptionScript)
    {
        if (popup == null) return;
        if (popup.title != null) popup.title.text = titleString;
        if (popup.description != null) popup.description.text = descriptionScript;
        popup.Open();
        closeTime = Time.time + duration;
    }

    protected override void Awake()
    {
        var holder = transform.parent?.gameObject ?? gameObject;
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
        if (popup != null && popup.isOpen && closeTime < Time.time) popup.Close();
    }

    internal static void ResetInstance()
    {
        instance = null;
        worldState.value.achievementShown = null;
    }
}
