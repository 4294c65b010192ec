using System.Numerics;
using Dashblade.Engine;
using Raylib_cs;
using Color = Dashblade.Engine.Color;
using Texture2D = Dashblade.Engine.Texture2D;

namespace Dashblade.Desktop.Tests;

/// <summary>
/// The window renderer draws a frame's colours as the drawing model means them: plain and textured
/// triangles, pictures tinted or not, opaque or blended over what is beneath.
/// </summary>
public class RendererColourTests
{
    const int W = 320, H = 180;

    static Sprite Square(string name, Color c)
    {
        var m = new MeshData();
        int a = m.AddVertex(new Vector2(0, 0), c), b = m.AddVertex(new Vector2(1, 0), c);
        int d = m.AddVertex(new Vector2(1, 1), c), e = m.AddVertex(new Vector2(0, 1), c);
        m.AddTriangle(a, b, d);
        m.AddTriangle(a, d, e);
        return Sprite.FromMesh(name, m, Vector2.One, Vector2.Zero);
    }

    static void Plain(DrawFrame f, float x0, float y0, float x1, float y1, Color c) =>
        f.AddQuad(null, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), new Rect(0, 0, 1, 1), c);

    static Matrix3x2 At(float x, float y, float size) => Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, y);

    /// <summary>The fixture frame: each column of the viewport shows one way of drawing (viewport pixels, origin bottom-left).</summary>
    static DrawFrame Fixture()
    {
        var f = new DrawFrame();
        var red = new Color(0.8f, 0.2f, 0.1f);
        Plain(f, 0, 0, 80, H, red);
        Plain(f, 40, 0, 120, H, new Color(0.1f, 0.4f, 0.9f, 0.5f));
        var tex = new Texture2D(2, 2, "fixture") { filterMode = FilterMode.Point };
        tex.Fill(new Color(1f, 0.6f, 0.2f));
        f.AddQuad(tex, new(130, 0), new(170, 0), new(170, H), new(130, H), new Rect(0, 0, 1, 1), new Color(0.5f, 1f, 1f));
        var green = Square("green", new Color(0.2f, 0.7f, 0.3f));
        f.AddPicture(green, At(180, 0, 60), Color.white);
        f.AddPicture(green, At(180, 100, 60), new Color(1f, 1f, 1f, 0.5f));
        Plain(f, 250, 0, W, H, red);
        f.AddPicture(Square("yellow", new Color(0.9f, 0.9f, 0.1f, 0.5f)), At(255, 0, 60), Color.white);
        f.AddPicture(Square("yellow", new Color(0.9f, 0.9f, 0.1f, 0.5f)), At(255, 100, 60), new Color(1f, 0.5f, 1f, 0.6f));
        return f;
    }

    public static TheoryData<string, int, int, float, float, float> samples => new()
    {
        { "opaque plain colour", 20, 90, 0.8f, 0.2f, 0.1f },
        { "translucent plain colour over it", 60, 90, 0.45f, 0.3f, 0.5f },
        { "translucent plain colour over the background", 100, 90, 0.05f, 0.2f, 0.45f },
        { "texel times vertex colour", 150, 90, 0.5f, 0.6f, 0.2f },
        { "picture as it is", 210, 30, 0.2f, 0.7f, 0.3f },
        { "picture at half alpha", 210, 130, 0.1f, 0.35f, 0.15f },
        { "translucent picture over plain colour", 285, 30, 0.85f, 0.55f, 0.1f },
        { "tinted translucent picture over plain colour", 285, 130, 0.8f * 0.7f + 0.9f * 0.3f, 0.2f * 0.7f + 0.45f * 0.3f, 0.1f * 0.7f + 0.1f * 0.3f },
    };

    static readonly Lazy<byte[]> shot = new(() => Draw(Fixture()));

    /// <summary>The frames drawn one after another in a window of its own: the last one's RGBA rows from the top.</summary>
    static byte[] Draw(params DrawFrame[] frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "renderer colours");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window");
            using var fonts = new RaylibFonts();
            using var renderer = new RaylibRenderer(fonts);
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            foreach (var frame in frames[..^1])
            {
                Raylib.BeginDrawing();
                renderer.Draw(frame, box);
                Raylib.EndDrawing();
            }
            Raylib.BeginDrawing();
            renderer.Draw(frames[^1], box);
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Assert.Equal((W, H), (img.Width, img.Height));
                var bytes = new byte[W * H * 4];
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        (bytes[(y * W + x) * 4], bytes[(y * W + x) * 4 + 1], bytes[(y * W + x) * 4 + 2], bytes[(y * W + x) * 4 + 3]) = (c.R, c.G, c.B, c.A);
                    }
                return bytes;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void Near(byte[] px, string what, int x, int y, float r, float g, float b)
    {
        var i = ((H - 1 - y) * W + x) * 4;
        var (gr, gg, gb) = (px[i], px[i + 1], px[i + 2]);
        int er = (int)MathF.Round(r * 255), eg = (int)MathF.Round(g * 255), eb = (int)MathF.Round(b * 255);
        Assert.True(Math.Abs(gr - er) <= 2 && Math.Abs(gg - eg) <= 2 && Math.Abs(gb - eb) <= 2,
            $"{what}: expected about ({er},{eg},{eb}), found ({gr},{gg},{gb})");
    }

    [DisplayTheory]
    [MemberData(nameof(samples))]
    public void EachWayOfDrawingShowsItsColour(string what, int x, int y, float r, float g, float b) => Near(shot.Value, what, x, y, r, g, b);

    /// <summary>
    /// Opaque pictures that covered the viewport for a few frames, then (the last frame) only their
    /// rectangles (x, y, width, height; two when a gap is between them): where nothing covers it now,
    /// the background shows, not an older frame.
    /// </summary>
    [DisplayTheory]
    [InlineData(W * 3 / 4, H / 2, 0, 0, W / 2, H, 0, 0, 0, 0)]
    // Strips narrower than the renderer's cells of cover, at the right and top edges.
    [InlineData(W - 1, H / 2, 0, 0, W - 3, H, 0, 0, 0, 0)]
    [InlineData(W / 2, H - 2, 0, 0, W, H - 5, 0, 0, 0, 0)]
    // A gap between two pictures, and one column left of them.
    [InlineData(121, H / 2, 0, 0, 119, H, 124, 0, W - 124, H)]
    [InlineData(0, H / 2, 1, 0, 199, H, 200, 0, W - 200, H)]
    public void WhatOpaquePicturesNoLongerCoverShowsTheBackgroundNotAnOlderFrame(int x, int y, int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh)
    {
        // A sprite per rectangle: a picture is kept at one scale.
        var green = new[] { Square("green", new Color(0.2f, 0.7f, 0.3f)), Square("green", new Color(0.2f, 0.7f, 0.3f)) };
        DrawFrame Covered(params (int x, int y, int w, int h)[] rects)
        {
            var f = new DrawFrame();
            for (var i = 0; i < rects.Length; i++)
            {
                var (rx, ry, rw, rh) = rects[i];
                if (rw > 0) f.AddPicture(green[i], Matrix3x2.CreateScale(rw, rh) * Matrix3x2.CreateTranslation(rx, ry), Color.white);
            }
            return f;
        }
        var all = Covered((0, 0, W, H));
        var px = Draw(all, all, all, Covered((ax, ay, aw, ah), (bx, by, bw, bh)));
        Near(px, "the part still covered", ax + 2, ay + 2, 0.2f, 0.7f, 0.3f);
        Near(px, "the part no longer covered", x, y, 0f, 0f, 0f);
    }
}
