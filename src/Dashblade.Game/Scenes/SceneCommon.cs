using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Dashblade.Services;

namespace Dashblade.Scenes;

/// <summary>
/// What every scene of the game holds, so that any scene can be the first one: the process-wide
/// objects of <see cref="ProcessServices"/> (profile, loading overlay, sound player, store,
/// reward popup, achievement banner and the services), each made once, and the scene's own
/// server client.
/// </summary>
public static class SceneCommon
{
    public static void Add()
    {
        ProcessServices.Ensure();
        new GameObject("HttpManager").AddComponent<Online.HttpManager>();
    }

    /// <summary>Moves to a numbered scene through the overlay (0 main menu, 1 items, 2 run, 4 packs, 5 leaderboards).</summary>
    public static void Load(int sceneNo)
    {
        if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(sceneNo);
        else SceneManager.LoadScene(SceneNumbers.BuildIndex(sceneNo));
    }
}
