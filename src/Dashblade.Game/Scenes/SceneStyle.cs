using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>The interface look: flat dark panels with rounded corners and a thin light edge, one accent colour.</summary>
public static class SceneStyle
{
    public static readonly Color background = Color.FromBytes(0x0E, 0x11, 0x16);
    public static readonly Color panel = Color.FromBytes(0x1A, 0x1F, 0x27, 0xF2);
    public static readonly Color panelRaised = Color.FromBytes(0x26, 0x2D, 0x38);
    public static readonly Color edge = new(1, 1, 1, 0.16f);
    public static readonly Color accent = Color.FromBytes(0x37, 0xF0, 0x77);
    public static readonly Color textColor = Color.FromBytes(0xE8, 0xEC, 0xF1);
    public static readonly Color dimText = Color.FromBytes(0x9A, 0xA4, 0xB2);
    public static readonly Color gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color jade = Color.FromBytes(0x3F, 0xC8, 0xB0);
    public const float Corner = 16f;
    public const float TitleSize = 48f;
    public const float BodySize = 24f;
    public const float ButtonHeight = 72f;

    /// <summary>A dark panel with rounded corners and a thin light edge.</summary>
    public static Image Panel(RectTransform rt) => UiBuilder.AddImage(rt, panel, Corner, edge, 2f);

    /// <summary>A large dark button with a light edge and a bold label.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Action onClick)
    {
        var rt = UiBuilder.Element(name, parent, anchor, size, position);
        return UiBuilder.AddButton(rt, panelRaised, label, 26f, textColor, onClick, 14f, edge);
    }

    /// <summary>A camera with the interface's dark background.</summary>
    public static Camera Camera(Color? backgroundColor = null)
    {
        var go = new GameObject("Main Camera");
        return go.AddComponent<Camera>(c => c.backgroundColor = backgroundColor ?? background);
    }
}
