namespace Dashblade.Core;

/// <summary>The scene numbers that <c>SceneLoader.LoadScene</c> takes; the loader loads build index number + 1.</summary>
public static class SceneNumbers
{
    public const int MainMenu = 0, Items = 1, Survival = 2, SurvivalAlternate = 3, Packs = 4, Leaderboards = 5;

    /// <summary>The build index of the start scene, which loads nothing through the loader.</summary>
    public const int StartBuildIndex = 0;

    public static int BuildIndex(int sceneNumber) => sceneNumber + 1;
}
