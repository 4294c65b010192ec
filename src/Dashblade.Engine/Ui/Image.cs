/*
 * Turns image elements into coloured or textured triangles for the frame. Image.Draw fits the
 * rectangle, builds a mesh in the element's own units, clips it for partial fills and only then
 * emits it through the context's matrix to pixels. That mesh is scratch space shared by the images
 * drawn on one thread, so it has to be cleared before each shape and emitted before the next.
 * RawImage skips the mesh and hands the frame one quad, while UiShapes supplies the rounded bodies
 * and outlines of images without a sprite.
 */
using System.Numerics;

namespace Dashblade.Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or a plain colour filling the element's rectangle. Plain images can have
/// rounded corners and a thin outline. Filled images show <see cref="fillAmount"/> of
/// themselves: horizontally (origin 0 left, 1 right), vertically (0 bottom, 1 top) or
/// radially (origin 0 bottom, 1 right, 2 top, 3 left; clockwise unless set otherwise).
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for plain images.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    /// <summary>
    /// NaN is turned into 0 first because Math.Clamp would let it through.
    /// </summary>
    public float fillAmount { get => fill; set => fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    // Scratch space of the drawing thread.
    [ThreadStatic] static UiMesh? meshOfThread;
    /// <summary>
    /// Created on first use in each thread, since an initializer on a ThreadStatic field runs for
    /// one thread only.
    /// </summary>
    static UiMesh mesh => meshOfThread ??= new();

    public override void Draw(in UiDrawContext ctx)
    {
        var r = ctx.rect;
        if (preserveAspect && sprite != null && sprite.size.X > 0 && sprite.size.Y > 0)
        {
            // The smaller ratio makes the whole sprite fit, centred. A 200 x 100 sprite in a 100 x
            // 100 rectangle gets k = 0.5 and is drawn 100 x 50.
            var k = MathF.Min(r.width / sprite.size.X, r.height / sprite.size.Y);
            var s = sprite.size * k;
            r = new Rect(r.center.X - s.X * 0.5f, r.center.Y - s.Y * 0.5f, s.X, s.Y);
        }
        var c = ctx.Final(color);
        if (c.a <= 0) return;
        mesh.Clear();
        Texture2D? tex = null;
        if (sprite is null) BuildPlain(mesh, r, c, cornerRadius);
        else if (sprite.mesh is { } vm)
        {
            var b = sprite.bounds;
            // Applied left to right: the bounds' lower-left corner goes to the origin, is scaled
            // to the rectangle, then moved into place. The 1e-6 floor avoids dividing by zero for
            // flat bounds.
            var m = Matrix3x2.CreateTranslation(-b.min) * Matrix3x2.CreateScale(r.width / MathF.Max(b.width, 1e-6f), r.height / MathF.Max(b.height, 1e-6f)) * Matrix3x2.CreateTranslation(r.min);
            mesh.AddMesh(vm, m, c);
        }
        else
        {
            tex = sprite.texture;
            var uv = sprite.uvRect;
            // The lower corners take uv.yMax because v = 0 is the texture's top row.
            var bl = new UiVertex(r.min, new Vector2(uv.x, uv.yMax), c);
            var br = new UiVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMax), c);
            var tr = new UiVertex(r.max, new Vector2(uv.xMax, uv.y), c);
            var tl = new UiVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.x, uv.y), c);
            mesh.AddTriangle(bl, br, tr);
            mesh.AddTriangle(bl, tr, tl);
        }
        // Clips against r, so with preserveAspect the amount is measured over the fitted sprite,
        // not the element's full rectangle.
        if (type == ImageType.Filled) ApplyFill(mesh, r);
        mesh.Emit(ctx.frame, tex, ctx.toPixels);
        // The outline is not clipped, so a partly filled image goes without one. It is emitted
        // second, after the body.
        if (sprite is null && outlineWidth > 0 && outlineColor.a > 0 && (type == ImageType.Simple || fill >= 1f))
        {
            mesh.Clear();
            UiShapes.RoundedOutline(mesh, r, cornerRadius, outlineWidth, ctx.Final(outlineColor));
            mesh.Emit(ctx.frame, null, ctx.toPixels);
        }
    }

    static void BuildPlain(UiMesh m, Rect r, Color c, float radius)
    {
        if (radius <= 0)
        {
            var bl = new UiVertex(r.min, Vector2.Zero, c);
            var br = new UiVertex(new Vector2(r.xMax, r.yMin), Vector2.Zero, c);
            var tr = new UiVertex(r.max, Vector2.Zero, c);
            var tl = new UiVertex(new Vector2(r.xMin, r.yMax), Vector2.Zero, c);
            m.AddTriangle(bl, br, tr);
            m.AddTriangle(bl, tr, tl);
            return;
        }
        UiShapes.RoundedRect(m, r, radius, c);
    }

    void ApplyFill(UiMesh m, Rect r)
    {
        if (fill >= 1f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                // The normal points towards the part that is kept. With x from 0 to 200 and fill
                // 0.25, the cut is at 50 and the left quarter stays.
                if (fillOrigin == 0) m.ClipHalfPlane(new Vector2(r.xMin + r.width * fill, 0), new Vector2(-1, 0));
                else m.ClipHalfPlane(new Vector2(r.xMax - r.width * fill, 0), new Vector2(1, 0));
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 0) m.ClipHalfPlane(new Vector2(0, r.yMin + r.height * fill), new Vector2(0, -1));
                else m.ClipHalfPlane(new Vector2(0, r.yMax - r.height * fill), new Vector2(0, 1));
                break;
            default:
                // Degrees counterclockwise from the right; the mask wraps other origins into 0..3.
                // Origin 2, clockwise, fill 0.25 starts at 90 and sweeps -90, keeping the
                // upper-right quarter.
                var start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                m.ClipWedge(r.center, start, (fillClockwise ? -360f : 360f) * fill);
                break;
        }
    }
}

/// <summary>A texture filling the element's rectangle (its <see cref="uvRect"/> part of it).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, 0..1 with y from the bottom.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override void Draw(in UiDrawContext ctx)
    {
        var c = ctx.Final(color);
        if (c.a <= 0) return;
        var r = ctx.rect;
        var m = ctx.toPixels;
        // GPU texture coordinates have v = 0 at the top row.
        var uv = new Rect(uvRect.x, 1f - uvRect.yMax, uvRect.width, uvRect.height);
        // Corners are transformed one by one, so rotation survives. A uvRect of (0, 0.5, 1, 0.5),
        // the top half, arrives here as v from 0 to 0.5.
        ctx.frame.AddQuad(texture, Vector2.Transform(r.min, m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(r.max, m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m), uv, c);
    }
}

/// <summary>Rounded shapes for UI meshes.</summary>
public static class UiShapes
{
    const int CornerSegments = 6;

    static void Contour(Span<Vector2> into, Rect r, float radius)
    {
        // At most half the shorter side, so corner arcs cannot overlap: radius 30 on a 100 x 40
        // rectangle becomes 20.
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        Span<Vector2> centers = stackalloc Vector2[]
        {
            new(r.xMax - radius, r.yMin + radius), new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius), new(r.xMin + radius, r.yMin + radius),
        };
        var n = 0;
        for (var k = 0; k < 4; k++)
            for (var s = 0; s <= CornerSegments; s++)
            {
                // Corner k starts at (k - 1) * 90 degrees, so the centres must stay in this
                // counterclockwise order from the lower right. For k = 1, s = 3 the angle is 45
                // degrees.
                var t = (k - 1) * MathF.PI * 0.5f + MathF.PI * 0.5f * s / CornerSegments;
                into[n++] = centers[k] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
            }
    }

    /// <summary>
    /// Both ends of each arc are included, giving 4 * 7 = 28 points; Contour's target span needs at
    /// least this length.
    /// </summary>
    const int ContourPoints = 4 * (CornerSegments + 1);

    public static void RoundedRect(UiMesh m, Rect r, float radius, Color c)
    {
        Span<Vector2> p = stackalloc Vector2[ContourPoints];
        Contour(p, r, radius);
        var center = new UiVertex(r.center, Vector2.Zero, c);
        // A fan around the centre, which works because the shape is convex. The modulo joins the
        // last point to the first.
        for (var i = 0; i < ContourPoints; i++)
            m.AddTriangle(center, new UiVertex(p[i], Vector2.Zero, c), new UiVertex(p[(i + 1) % ContourPoints], Vector2.Zero, c));
    }

    /// <summary>A band of <paramref name="width"/> just inside the rounded rectangle's edge.</summary>
    public static void RoundedOutline(UiMesh m, Rect r, float radius, float width, Color c)
    {
        Span<Vector2> outer = stackalloc Vector2[ContourPoints];
        Span<Vector2> inner = stackalloc Vector2[ContourPoints];
        Contour(outer, r, radius);
        // Reducing the radius by the width keeps the arc centres shared and the band even: radius
        // 12 and width 2 give an inner radius of 10. Once the width reaches the radius, inner
        // corners are square.
        Contour(inner, new Rect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width), MathF.Max(0, radius - width));
        for (var i = 0; i < ContourPoints; i++)
        {
            var j = (i + 1) % ContourPoints;
            UiVertex a = new(outer[i], default, c), b = new(outer[j], default, c), ci = new(inner[i], default, c), cj = new(inner[j], default, c);
            // Both contours have the same point count and angles, so equal indices face each other
            // and two triangles close each piece of the band.
            m.AddTriangle(a, b, cj);
            m.AddTriangle(a, cj, ci);
        }
    }
}
