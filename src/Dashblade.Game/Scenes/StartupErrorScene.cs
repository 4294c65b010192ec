/*
 * Builds a single panel with a message and a Quit button. It makes only a camera, a back handler
 * and a canvas and leaves out SceneCommon.Add, so it can be shown without the profile or the
 * services.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>Shown instead of the game when it cannot start: the reason, and a way out.</summary>
public static class StartupErrorScene
{
    public const string Name = "StartupError";

    /// <summary>
    /// The message is captured here, but no object is made until the definition's builder runs
    /// Build.
    /// </summary>
    public static SceneDefinition Create(string message) => new(Name, () => Build(message));

    static void Build(string message)
    {
        SceneStyle.Camera();
        new GameObject("Back").AddComponent<QuitOnEscapeOrBack>();
        var root = UiBuilder.CreateCanvas("Canvas").transform;
        var panel = UiBuilder.Element("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1000, 440), Vector2.Zero);
        SceneStyle.Panel(panel);
        var title = UiBuilder.Element("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(900, 80), new Vector2(0, -60));
        UiBuilder.AddText(title, "Dashblade cannot start", SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var body = UiBuilder.Element("Message", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(880, 180), new Vector2(0, 10));
        UiBuilder.AddText(body, message, SceneStyle.BodySize, SceneStyle.dimText);
        // Quit is passed as the handler itself, so the button needs no other object.
        SceneStyle.Button(panel.transform, "Quit", "Quit", new Vector2(0.5f, 0f), new Vector2(260, SceneStyle.ButtonHeight), new Vector2(0, 70), Application.Quit);
    }
}
