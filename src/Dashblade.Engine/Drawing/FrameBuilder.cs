using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// Turns the world into a <see cref="DrawFrame"/>: the main camera's background, every
/// visible world drawable (mesh drawables, sprite renderers, line renderers, particles)
/// through the camera in sorting order (ties keep scene order), then the UI canvases. A world
/// with a <see cref="GameWorld.shownWorld"/> draws that world (scene and interface) first and
/// only its own interface over it.
/// <see cref="World.isDrawing"/> is true meanwhile, so the scene cannot change under it.
/// </summary>
public static class FrameBuilder
{
    // Scratch space of the drawing thread.
    [ThreadStatic] static List<(int order, int serial, IMeshDrawable d)>? drawablesOfThread;
    [ThreadStatic] static MeshData? scratchOfThread;
    static List<(int order, int serial, IMeshDrawable d)> drawables => drawablesOfThread ??= new();
    static MeshData scratch => scratchOfThread ??= new();

    public static void Build(DrawFrame frame, int viewportWidth, int viewportHeight)
    {
        frame.Clear();
        frame.viewportWidth = viewportWidth;
        frame.viewportHeight = viewportHeight;
        var shown = GameWorld.current.shownWorld;
        if (shown is not null && !ReferenceEquals(shown, GameWorld.current))
        {
            using (shown.Enter()) DrawScene(frame, viewportWidth, viewportHeight, withInterface: true);
        }
        else DrawScene(frame, viewportWidth, viewportHeight, withInterface: false);
        var wasDrawing = World.isDrawing;
        World.isDrawing = true;
        try
        {
            UiSystem.Draw(frame);
        }
        finally
        {
            World.isDrawing = wasDrawing;
        }
    }

    /// <summary>The current world's camera background and scene objects, and its interface when asked.</summary>
    static void DrawScene(DrawFrame frame, int viewportWidth, int viewportHeight, bool withInterface)
    {
        var cam = Camera.main;
        frame.background = cam?.backgroundColor ?? Color.black;
        var wasDrawing = World.isDrawing;
        World.isDrawing = true;
        try
        {
            if (cam != null) DrawWorld(frame, cam.WorldToScreenMatrix(viewportWidth, viewportHeight));
            if (withInterface) UiSystem.Draw(frame);
        }
        finally
        {
            World.isDrawing = wasDrawing;
        }
    }

    static void DrawWorld(DrawFrame frame, Matrix3x2 toPixels)
    {
        drawables.Clear();
        var objects = World.allObjects;
        var serial = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            var comps = go.GetAllComponents();
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is IMeshDrawable d && comps[k].isActiveAndEnabled && d.visible)
                    drawables.Add((d.sortingOrder, serial++, d));
        }
        drawables.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.serial.CompareTo(b.serial));
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var (_, _, d) in drawables)
        {
            if (d is SpriteRenderer { sprite: { isVector: false, texture: { } tex } sp } sr)
            {
                sr.GetWorldCorners(corners);
                frame.AddQuad(tex, Vector2.Transform(corners[0], toPixels), Vector2.Transform(corners[1], toPixels),
                    Vector2.Transform(corners[2], toPixels), Vector2.Transform(corners[3], toPixels), sp.uvRect, sr.effectiveColor);
                continue;
            }
            if (frame.keepPictures && d is SpriteRenderer { sprite: { isStatic: true, mesh: not null } pic } psr)
            {
                frame.AddPicture(pic, psr.spriteToWorld * toPixels, psr.effectiveColor);
                continue;
            }
            try
            {
                // Skeletons and vector sprites go straight into the frame, one copy through one matrix.
                if (d is SkeletonAnimation anim)
                {
                    anim.DrawInto(frame, toPixels);
                    continue;
                }
                if (d is SpriteRenderer { sprite.mesh: { } vector } vsr)
                {
                    frame.AddMesh(vector, 0, 0, vsr.spriteToWorld * toPixels, vsr.effectiveColor);
                    continue;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{d.GetType().Name}.BuildMesh");
                continue;
            }
            scratch.Clear();
            try { d.BuildMesh(scratch); }
            catch (Exception e)
            {
                Log.Exception(e, $"{d.GetType().Name}.BuildMesh");
                continue;
            }
            frame.AddMesh(scratch, 0, 0, toPixels, Color.white);
        }
    }
}
