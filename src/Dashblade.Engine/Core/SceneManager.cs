namespace Dashblade.Engine;

/// <summary>A scene: a name and the builder that creates its objects.</summary>
public sealed record SceneDefinition(string name, Action build);

public readonly record struct Scene(string name, int buildIndex);

/// <summary>
/// The build list and scene loading. <see cref="LoadScene(int)"/> is carried out at the
/// frame's load point (after <c>LateUpdate</c>): every root object not marked to survive is
/// destroyed, then the new scene's builder runs. A later request in the same frame wins.
/// </summary>
public static class SceneManager
{
    static readonly List<SceneDefinition> buildList = new();
    static int? pending;

    internal static int generation;

    public static Scene activeScene { get; private set; } = new("", -1);
    public static int sceneCountInBuildSettings => buildList.Count;
    public static event Action<Scene>? sceneLoaded;

    public static void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
        var dup = buildList.GroupBy(s => s.name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ArgumentException($"Scene name '{dup.Key}' appears twice in the build list");
    }

    public static int IndexOf(string name) => buildList.FindIndex(s => s.name == name);

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene at build index {buildIndex} (the build list has {buildList.Count})");
        pending = buildIndex;
    }

    public static void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' in the build list");
        pending = index;
    }

    public static bool isLoadPending => pending.HasValue;

    /// <summary>Destroys the old scene's objects and returns the builder to run after destruction, if a load was requested.</summary>
    internal static Action? ProcessPendingLoad()
    {
        if (pending is not int index) return null;
        pending = null;
        World.DestroyAllExceptSurvivors();
        return Builder(index);
    }

    // Kept apart so that a frame without a load allocates no closure.
    static Action Builder(int index)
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

    /// <summary>Loads a scene at once, outside the frame loop (the host's first scene).</summary>
    public static void LoadImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        var build = ProcessPendingLoad();
        build?.Invoke();
    }

    internal static void Reset()
    {
        pending = null;
        activeScene = new Scene("", -1);
        sceneLoaded = null;
    }
}
