namespace Dashblade.Engine;

/// <summary>
/// The current world (<see cref="GameWorld.current"/>) under its static names. Operations on
/// an object go to the world that object lives in.
/// </summary>
public static class World
{
    public static GameWorld current => GameWorld.current;

    /// <summary>Runs between the input poll and <c>Start</c>; the UI uses it to take touches.</summary>
    public static event Action? afterInputPoll
    {
        add => GameWorld.current.afterInputPoll += value;
        remove => GameWorld.current.afterInputPoll -= value;
    }

    /// <summary>Every live object, in creation order.</summary>
    public static IReadOnlyList<GameObject> allObjects => GameWorld.current.allObjects;
    public static int componentCount => GameWorld.current.componentCount;
    public static int scheduledCallCount => GameWorld.current.scheduledCallCount;
    public static int routineCount => GameWorld.current.routineCount;

    /// <summary>Destroys everything at once, without hooks.</summary>
    public static void Reset() => GameWorld.current.Reset();

    /// <summary>One frame of the current world, given the unscaled time since the last frame.</summary>
    public static void RunFrame(float unscaledDelta) => GameWorld.current.RunFrame(unscaledDelta);

    /// <summary>While true, changes to the object lists are refused (the host is drawing).</summary>
    public static bool isDrawing
    {
        get => GameWorld.current.isDrawing;
        set => GameWorld.current.isDrawing = value;
    }

    public static void SetPaused(bool paused) => GameWorld.current.SetPaused(paused);

    internal static GameObject? Find(string name) => GameWorld.current.Find(name);
}
