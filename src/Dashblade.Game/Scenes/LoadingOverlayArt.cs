/*
 * Turns a scene loader's own object into the loading screen: Dress gives its Image a skyline
 * sprite, builds a card with a title and progress track under it, and moves the loader's text into
 * that card. DrawSkyline paints the sprite from back to front and calls Row once for each line of
 * buildings. The sprite is kept in a static field and shared by later loaders, while moving the
 * fill is left to LoadingProgressBar.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The look of the loading overlay: a dusk street skyline behind a dark card with the title,
/// a bar that follows the scene change's progress and the loading text.
/// </summary>
public static class LoadingOverlayArt
{
    const float BarWidth = 440, BarHeight = 14;

    static Sprite? skyline;

    public static void Dress(SceneLoader loader)
    {
        var sheet = loader.gameObject;
        if (sheet.GetComponent<Image>() is { } backdrop)
        {
            // The pivot is zero, so DrawSkyline's coordinates run from the bottom left corner, 0
            // to 16 across and 0 to 9 up.
            backdrop.sprite = skyline ??= Sprite.Vector("LoadingSkyline", new Vector2(16, 9), Vector2.Zero, DrawSkyline);
            backdrop.color = Color.white;
        }

        var card = UiBuilder.Element("Card", sheet.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 250), new Vector2(0, 30));
        UiBuilder.AddImage(card, SceneStyle.panel.WithAlpha(1), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Element("Title", card.transform, new Vector2(0.5f, 1), new Vector2(520, 80), new Vector2(0, -22)), "DASHBLADE", 64f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);

        var track = UiBuilder.Element("Track", card.transform, new Vector2(0.5f, 0.5f), new Vector2(BarWidth, BarHeight), new Vector2(0, -18));
        UiBuilder.AddImage(track, new Color(1, 1, 1, 0.08f), BarHeight / 2, SceneStyle.edge, 1.5f, raycastTarget: false);
        var fill = UiBuilder.Element("Fill", track.transform, new Vector2(0, 0.5f), new Vector2(BarHeight, BarHeight), Vector2.Zero);
        UiBuilder.AddImage(fill, SceneStyle.accent, BarHeight / 2, raycastTarget: false);
        track.gameObject.AddComponent<LoadingProgressBar>(b =>
        {
            b.fill = fill;
            b.width = BarWidth;
            // The fill's corner radius is 7, so 14 is the narrowest width that still holds both
            // round ends.
            b.minWidth = BarHeight;
        });

        // The loading text sits under the bar, inside the card.
        if (loader.loadingText.IsAlive() && loader.loadingText.gameObject.GetComponent<RectTransform>() is { } label)
        {
            label.transform.SetParent(card.transform, false);
            label.Pin(new Vector2(0.5f, 0), new Vector2(520, 50), new Vector2(0, 22));
            loader.loadingText.fontSize = 26;
            loader.loadingText.alignment = TextAnchor.MiddleCenter;
            loader.loadingText.color = SceneStyle.dimText;
        }
    }

    /// <summary>A dusk sky over two rows of building silhouettes with a few lit windows and a street, in a 16 x 9 frame.</summary>
    static void DrawSkyline(MeshData m)
    {
        // Both sky gradients use the same colour at height 5.4, which hides the seam; change the
        // two together.
        Shapes.VerticalGradient(m, new Vector2(0, 2.6f), new Vector2(16, 5.4f), Color.FromBytes(0xC8, 0x64, 0x3C), Color.FromBytes(0x4A, 0x24, 0x4E));
        Shapes.VerticalGradient(m, new Vector2(0, 5.4f), new Vector2(16, 9), Color.FromBytes(0x4A, 0x24, 0x4E), Color.FromBytes(0x12, 0x0E, 0x22));
        Shapes.Circle(m, new Vector2(12.4f, 4.6f), 0.62f, Color.FromBytes(0xFF, 0xC0, 0x7A, 0xE0));
        Row(m, 2.6f, 1.0f, 2.6f, Color.FromBytes(0x3A, 0x26, 0x3A), 3, windows: false);
        Row(m, 2.6f, 0.7f, 1.8f, Color.FromBytes(0x17, 0x12, 0x1C), 11, windows: true);
        // Drawn after the rows because buildings reach down to 2.5, and the street up to 2.62
        // covers their feet.
        Shapes.VerticalGradient(m, new Vector2(0, 0), new Vector2(16, 2.62f), Color.FromBytes(0x08, 0x08, 0x0C), Color.FromBytes(0x14, 0x11, 0x18));
        Shapes.Rect(m, new Vector2(0, 2.56f), new Vector2(16, 2.62f), Color.FromBytes(0x8A, 0x4A, 0x3A, 0x70));
        for (var x = 0.4f; x < 16; x += 1.6f)
            Shapes.Rect(m, new Vector2(x, 1.25f), new Vector2(x + 0.8f, 1.29f), Color.FromBytes(0x3A, 0x30, 0x3A, 0x90));
    }

    /// <summary>A row of buildings standing on <paramref name="ground"/>, heights and widths from a fixed hash.</summary>
    static void Row(MeshData m, float ground, float minHeight, float maxHeight, Color color, uint seed, bool windows)
    {
        // Starts left of the frame so that its edge cuts through a building instead of showing a
        // gap.
        var x = -0.3f;
        var n = seed;
        while (x < 16)
        {
            // Relies on uint arithmetic wrapping round. The low bits of such a sequence repeat
            // quickly, so the draws shift them away.
            n = n * 1664525u + 1013904223u;
            // The remainder gives 0 to 0.999, so a draw of 500 makes a width of 0.7 + 0.5 * 1.1 =
            // 1.25.
            var w = 0.7f + (n >> 8) % 1000 / 1000f * 1.1f;
            n = n * 1664525u + 1013904223u;
            var h = minHeight + (n >> 8) % 1000 / 1000f * (maxHeight - minHeight);
            Shapes.Rect(m, new Vector2(x, ground - 0.1f), new Vector2(x + w, ground + h), color);
            if (windows)
            {
                // A building 1.25 high and wide gets two floors (0.3, 0.72) of three windows
                // (0.18, 0.52, 0.86).
                for (var wy = ground + 0.3f; wy < ground + h - 0.25f; wy += 0.42f)
                    for (var wx = x + 0.18f; wx < x + w - 0.22f; wx += 0.34f)
                    {
                        // Advances for dark windows too, so changing the window spacing also
                        // reshapes the buildings that follow.
                        n = n * 1664525u + 1013904223u;
                        if ((n >> 16) % 7 != 0) continue;
                        Shapes.Rect(m, new Vector2(wx, wy), new Vector2(wx + 0.14f, wy + 0.18f), Color.FromBytes(0xFF, 0xB8, 0x62, 0xB0));
                    }
            }
            x += w;
        }
    }
}
