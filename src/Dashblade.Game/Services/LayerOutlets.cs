/*
 * Gives the setup and survival managers adapter objects, so they reach the popup, advertising,
 * ranking and sign-in code through their own nested IOutlets interfaces. Neither adapter holds
 * state: each call is forwarded as it comes, and service instances are looked up at that moment.
 */
using System.Runtime.CompilerServices;
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Services;

/// <summary>The reward popup and the services as the profile and the run see them, installed when the game's code loads.</summary>
static class LayerOutlets
{
#pragma warning disable CA2255 // the game's own assembly wires its layers together once
    [ModuleInitializer]
    internal static void Install()
    {
        SetupManager.InstallOutlets(new Profile());
        SurvivalManager.InstallOutlets(new Run());
    }
#pragma warning restore CA2255

    sealed class Profile : SetupManager.IOutlets
    {
        public bool SetReward(bool isDaily, int type, int amount) => GotRewardPopup.SetReward(isDaily, type, amount);
        public void OpenRewardPopup() => GotRewardPopup.OpenPopup();
        public void ResetRewardHooks() => GotRewardPopup.ResetHooks();
        public void StartCrossPromotion() => KelvoManager.Start();
    }

    sealed class Run : SurvivalManager.IOutlets
    {
        public void ShowInterstitial()
        {
            // With no live ads controller the request is dropped silently; the caller gets no
            // signal.
            if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        }

        public void HideCrossPromotion() => KelvoManager.Hide();

        public void SendNewScore(int score, bool assisted) => Online.HttpManager.instance?.SendNewScore(score, assisted);

        public void EnsureSignedIn(Action<bool> then, Action failed)
        {
            var signIn = Platform.SocialSignIn.instance;
            if (signIn.IsAlive())
            {
                // Read before signing in, because a successful sign-in would change it. The
                // callback gets true when this call had to ask for the sign-in, false when the
                // player was already signed in.
                var requested = !signIn.platform.isSignedIn;
                signIn.EnsureSignedIn(() => then(requested), failed);
            }
            else
            {
                Log.Warning("No sign-in service: the rankings stay closed");
                failed();
            }
        }
    }
}
