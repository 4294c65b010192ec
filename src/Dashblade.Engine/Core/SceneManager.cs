namespace Dashblade.Engine;

/// <summary>A scene: a name and the builder that creates its objects.</summary>
public sealed record SceneDefinition(string name, Action build);

public readonly record struct Scene(string name, int buildIndex);

/// <summary>One world's build list, active scene and requested load.</summary>
internal sealed class SceneList
{
    public readonly List<SceneDefinition> buildList = new();
    public int? pending;
    public int generation;
    public Scene activeScene = new("", -1);
    public Action<Scene>? sceneLoaded;

    /// <summary>Destroys the old scene's objects and returns the builder to run after destruction, if a load was requested.</summary>
    public Action? ProcessPendingLoad(GameWorld world)
    {
        if (pending is not int index) return null;
        pending = null;
        world.DestroyAllExceptSurvivors();
        return Builder(index);
    }

    // Kept apart so that a frame without a load allocates no closure.
    Action Builder(int index)
    {
        var def = buildList[index];
        return () =>
        {
            generation++;
            activeScene = new Scene(def.name, index);
            def.build();
            sceneLoaded?.Invoke(activeScene);
        };
    }
}

/// <summary>
/// The current world's build list and scene loading. <see cref="LoadScene(int)"/> is carried
/// out at the frame's load point (after <c>LateUpdate</c>): every root object not marked to
/// survive is destroyed, then the new scene's builder runs. A later request in the same frame wins.
/// </summary>
public static class SceneManager
{
    static SceneList scenes => GameWorld.current.scenes;

    public static Scene activeScene => scenes.activeScene;
    public static int sceneCountInBuildSettings => scenes.buildList.Count;

    public static event Action<Scene>? sceneLoaded
    {
        add => scenes.sceneLoaded += value;
        remove => scenes.sceneLoaded -= value;
    }

    public static void SetBuildList(IEnumerable<SceneDefinition> scenesToBuild)
    {
        var list = scenes.buildList;
        list.Clear();
        list.AddRange(scenesToBuild);
        var dup = list.GroupBy(s => s.name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ArgumentException($"Scene name '{dup.Key}' appears twice in the build list");
    }

    public static int IndexOf(string name) => scenes.buildList.FindIndex(s => s.name == name);

    public static void LoadScene(int buildIndex)
    {
        var list = scenes.buildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene at build index {buildIndex} (the build list has {list.Count})");
        scenes.pending = buildIndex;
    }

    public static void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' in the build list");
        scenes.pending = index;
    }

    public static bool isLoadPending => scenes.pending.HasValue;

    /// <summary>Loads a scene at once, outside the frame loop (the host's first scene).</summary>
    public static void LoadImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        var world = GameWorld.current;
        var build = world.scenes.ProcessPendingLoad(world);
        build?.Invoke();
    }
}
