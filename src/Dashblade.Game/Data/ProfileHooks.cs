using System.Runtime.CompilerServices;
using Dashblade.Core;

namespace Dashblade.Data;

/// <summary>The profile's part of the core services, installed when the game's code loads.</summary>
static class ProfileHooks
{
#pragma warning disable CA2255 // the game's own assembly wires its layers together once
    [ModuleInitializer]
    internal static void Install() => SceneLoader.InstallProfileHooks(new SceneChange());
#pragma warning restore CA2255

    /// <summary>Every scene change clears the doubled-souls offer and saves the souls; leaving a run changes the background.</summary>
    sealed class SceneChange : SceneLoader.IProfileHooks
    {
        public void ChangeRequested(int fromBuildIndex)
        {
            SetupManager.doubledSoulAmount = 0;
            if (fromBuildIndex is 3 or 4) SetupManager.ChangeBackground();
        }

        public void LoadIssued() => EconomyManager.GetInstance().SaveSouls();
    }
}
