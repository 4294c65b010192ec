namespace Dashblade.Data;

public partial class SetupManager
{
    /// <summary>What the profile asks of the reward popup and the services above this folder; they install it when the game's code loads.</summary>
    public interface IOutlets
    {
        /// <summary>Pays and announces a reward (<see cref="RewardTypes"/>); false when nothing was paid.</summary>
        bool SetReward(bool isDaily, int type, int amount);
        void OpenRewardPopup();
        /// <summary>Drops the reward popup's listeners of an earlier profile.</summary>
        void ResetRewardHooks();
        void StartCrossPromotion();
    }

    sealed class NoOutlets : IOutlets
    {
        public bool SetReward(bool isDaily, int type, int amount) => false;
        public void OpenRewardPopup() { }
        public void ResetRewardHooks() { }
        public void StartCrossPromotion() { }
    }

    static IOutlets outlets = new NoOutlets();

    /// <summary>Installs the screens' and services' side of the profile (once, when the game's code loads).</summary>
    public static void InstallOutlets(IOutlets o) => outlets = o;
}
