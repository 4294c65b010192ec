/*
 * Lays out a static title card and leaves the rest to components. Build sets up the camera and
 * shared objects, then the splash and back handlers, then the canvas. LoadingDots keeps the last
 * text moving by rewriting it on each Update.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>Build index 0: the title card while the profile loads and the sounds start, then the main menu.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build()
    {
        SceneStyle.Camera();
        // Comes before the splash object, so the shared services already exist when SplashControl
        // is added.
        SceneCommon.Add();
        new GameObject("Splash").AddComponent<SplashControl>();
        new GameObject("Back").AddComponent<QuitOnEscapeOrBack>();
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var title = UiBuilder.Element("Title", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 140), new Vector2(0, 40));
        UiBuilder.AddText(title, "DASHBLADE", 96f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var line = UiBuilder.Element("Accent", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(360, 6), new Vector2(0, -40));
        UiBuilder.AddImage(line, SceneStyle.accent, 3f, raycastTarget: false);
        var dots = UiBuilder.Element("Dots", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(0, -100));
        var text = UiBuilder.AddText(dots, ".", 40f, SceneStyle.dimText);
        dots.gameObject.AddComponent<LoadingDots>(d => d.text = text);
    }
}

/// <summary>Shows the animated waiting dots in a text.</summary>
public class LoadingDots : Component
{
    public Text? text;

    protected override void Update()
    {
        // Skips the write when no text was assigned or it has been destroyed.
        if (text.IsAlive()) text.text = ToolManager.GetLoadingDots();
    }
}
