using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Dashblade.Services;

namespace Dashblade.Scenes;

/// <summary>
/// What every scene of the game holds, so that any scene can be the first one: the profile,
/// the loading overlay, the sound player, the platform services and the server client. Later copies remove themselves as they wake.
/// </summary>
public static class SceneCommon
{
    public static void Add()
    {
        new GameObject("SetupManager").AddComponent<SetupManager>();
        SceneLoader.CreateOverlay();
        if (!AudioManager.instance.IsAlive()) AudioManager.CreateObject();
        PlatformStartup.Add();
        new GameObject("HttpManager").AddComponent<Online.HttpManager>();
    }

    /// <summary>Moves to a numbered scene through the overlay (0 main menu, 1 items, 2 run, 4 packs, 5 leaderboards).</summary>
    public static void Load(int sceneNo)
    {
        if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(sceneNo);
        else SceneManager.LoadScene(sceneNo + 1);
    }
}
