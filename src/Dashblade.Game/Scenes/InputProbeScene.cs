/*
 * Builds a small stage with an InputManager object and one figure, then draws the figure from the
 * last input it was told about. At Start the figure registers its game object and a method name
 * with ObserverCenter; a delivery to that method stores the side and sets a deadline on the
 * unscaled clock. BuildMesh works out lean, colour and side flash from the time left until that
 * deadline, so no animation state is stepped between frames.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// A bare stage that shows the input path end to end: every "OnInput" on the bus makes the
/// figure in the middle flash and lean toward that side.
/// </summary>
public static class InputProbeScene
{
    public const string Name = "input";

    public static SceneDefinition Create() => new(Name, Build);

    static void Build()
    {
        new GameObject("Input").AddComponent<InputManager>();
        var figure = new GameObject("ProbeFigure");
        figure.AddComponent<InputProbeFigure>();
    }
}

/// <summary>A simple silhouette that flashes toward the side of each "OnInput" it receives.</summary>
public class InputProbeFigure : Component, IMeshDrawable
{
    const float FlashSeconds = 0.25f;
    readonly MeshData local = new();
    float flashUntil;

    public int lastSide { get; private set; }
    public int received { get; private set; }
    public int sortingOrder => 10;
    public bool visible => isActiveAndEnabled;

    /// <summary>
    /// The handler is handed over as a name, so nameof keeps the string in step when the method is
    /// renamed.
    /// </summary>
    protected override void Start() =>
        ObserverCenter.GetInstance().AddObserver("OnInput", nameof(OnInputReceived), gameObject);

    public void OnInputReceived(int inputSide)
    {
        lastSide = inputSide;
        received++;
        // An input during a flash restarts the full 0.25 s instead of adding to it.
        flashUntil = Time.unscaledTime + FlashSeconds;
    }

    public void BuildMesh(MeshData into)
    {
        var flashing = Time.unscaledTime < flashUntil;
        // Falls from 1 to 0: with 0.1 s left it is 0.1 / 0.25 = 0.4, so side 1 leans 0.35 * 0.4 =
        // 0.14.
        var k = flashing ? (flashUntil - Time.unscaledTime) / FlashSeconds : 0f;
        var lean = lastSide * 0.35f * k;
        var body = Color.Lerp(new Color(0.06f, 0.06f, 0.08f), new Color(1f, 1f, 1f), k);
        local.Clear();
        Shapes.Rect(local, new Vector2(-11, -6.2f), new Vector2(11, 0), new Color(0.30f, 0.27f, 0.33f));
        Shapes.VerticalGradient(local, new Vector2(-11, 0), new Vector2(11, 6.2f), new Color(0.95f, 0.55f, 0.25f), new Color(0.35f, 0.2f, 0.45f));
        if (flashing)
        {
            // Centres the flash on one half of the stage: side -1 covers x from -11 to 0, side 1
            // from 0 to 11.
            var x = lastSide * 5.5f;
            Shapes.Rect(local, new Vector2(x - 5.5f, 0), new Vector2(x + 5.5f, 6.2f), new Color(1f, 1f, 1f, 0.25f * k));
        }
        Shapes.Capsule(local, new Vector2(-0.12f, 0.05f), new Vector2(-0.1f + lean * 0.3f, 0.8f), 0.07f, 0.09f, body);
        Shapes.Capsule(local, new Vector2(0.12f, 0.05f), new Vector2(0.1f + lean * 0.3f, 0.8f), 0.07f, 0.09f, body);
        Shapes.Capsule(local, new Vector2(lean * 0.3f, 0.8f), new Vector2(lean, 1.35f), 0.16f, 0.2f, body);
        Shapes.Capsule(local, new Vector2(lean, 1.3f), new Vector2(lean + lastSide * 0.65f * k, 1.2f + 0.1f * k), 0.05f, 0.06f, body);
        Shapes.Circle(local, new Vector2(lean * 1.1f, 1.55f), 0.14f, body);
        into.Append(local, transform.localToWorldMatrix, Color.white);
    }
}
