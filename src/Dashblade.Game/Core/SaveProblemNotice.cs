using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// A strip along the bottom edge, above every scene, shown while the preferences store
/// cannot be written: it says that progress cannot be saved and why. While it shows, the
/// waiting writes are tried again every <see cref="RetrySeconds"/> (unscaled); it hides
/// once they are stored. The game goes on either way: the values stay in memory.
/// </summary>
public class SaveProblemNotice : Component
{
    public const float RetrySeconds = 5f;
    public const int SortingOrder = 90;

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public SaveProblemNotice? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    static SaveProblemNotice? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public RectTransform strip = null!;
    public Text label = null!;
    float nextRetry;

    /// <summary>The notice of this process, made on first call; it survives scene loads.</summary>
    public static SaveProblemNotice GetInstance()
    {
        if (instance.IsAlive()) return instance;
        var canvas = UiBuilder.CreateCanvas("SaveProblemNotice", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var strip = UiBuilder.Element("Strip", canvas.transform, new Vector2(0.5f, 0f), new Vector2(1240, 46), new Vector2(0, 8), active: false);
        UiBuilder.AddImage(strip, new Color(0.45f, 0.08f, 0.06f, 0.92f), 10, new Color(1, 0.55f, 0.4f, 0.6f), 2f, raycastTarget: false);
        var label = UiBuilder.Label(strip.transform, "Text", "", 19, new Color(1, 0.94f, 0.9f, 1));
        instance = canvas.gameObject.AddComponent<SaveProblemNotice>(n =>
        {
            n.strip = strip;
            n.label = label;
        });
        return instance;
    }

    /// <summary>The sentence shown for a cause.</summary>
    public static string MessageFor(string cause) =>
        $"Progress cannot be saved: {cause}. It is kept and will be saved as soon as possible.";

    protected override void Update()
    {
        var problem = Prefs.writeProblem;
        if (problem != null && Time.unscaledTime >= nextRetry)
        {
            nextRetry = Time.unscaledTime + RetrySeconds;
            if (Prefs.store.RetryPendingWrites()) problem = null;
            else problem = Prefs.writeProblem;
        }
        var show = problem != null;
        if (strip.gameObject.activeSelf != show) strip.gameObject.SetActive(show);
        if (show) label.text = MessageFor(problem!);
    }

}
