using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

/// <summary>A canvas with short-hands to place elements in reference units (origin bottom-left).</summary>
sealed class UiFixture
{
    public readonly HeadlessHost host;
    public readonly Canvas canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        host = new HeadlessHost();
        host.input.screenWidth = width;
        host.input.screenHeight = height;
        host.Step();
        canvas = UiBuilder.CreateCanvas("Canvas");
    }

    /// <summary>An element with its lower-left corner at <paramref name="min"/> (canvas units, bottom-left anchor).</summary>
    public RectTransform Box(string name, Vector2 min, Vector2 size, Transform? parent = null) =>
        UiBuilder.Element(name, parent ?? canvas.transform, Vector2.Zero, size, min);

    public Button Button(string name, Vector2 min, Vector2 size, Action onClick, Transform? parent = null)
    {
        var rt = Box(name, min, size, parent);
        return UiBuilder.AddButton(rt, Color.gray, "", 24, Color.white, onClick);
    }
}
