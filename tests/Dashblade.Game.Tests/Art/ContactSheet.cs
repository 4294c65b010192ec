/*
 * Poses a new skeleton with its own animation state for each frame, so no pose or dress carries
 * over from one cell to the next, then draws them all on one raster and saves it.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Art;

/// <summary>Renders animation frames of a skeleton in a grid, for looking at poses by eye.</summary>
internal static class ContactSheet
{
    public static void Render(SkeletonData data, IReadOnlyList<(string anim, float time, Action<Skeleton>? dress)> frames, string path, int columns = 8, int cell = 160, IReadOnlyList<ColorScheme>? schemes = null, Color? tint = null)
    {
        // Rounds up, so 9 frames in 8 columns take (9 + 7) / 8 = 2 rows.
        var rows = (frames.Count + columns - 1) / columns;
        var raster = new MeshRaster(columns * cell, rows * cell, new Color(0.85f, 0.62f, 0.45f));
        var scale = cell / 2.6f;
        for (var i = 0; i < frames.Count; i++)
        {
            var (anim, time, dress) = frames[i];
            var skeleton = new Skeleton(data);
            dress?.Invoke(skeleton);
            var state = new AnimationState(data);
            state.SetAnimation(0, anim, false).trackEnd = 1000;
            state.Update(time);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            var mesh = new MeshData();
            // Schemes are matched to frames by index; frames beyond the list are drawn without
            // one.
            skeleton.BuildMesh(mesh, tint ?? Color.white, schemes != null && i < schemes.Count ? schemes[i] : null);
            // ground line
            Shapes.Rect(mesh, new Vector2(-1.2f, -0.03f), new Vector2(1.2f, 0), new Color(0.3f, 0.2f, 0.15f));
            // The ground is at 85% of the cell's height, leaving room above for the figure.
            raster.Draw(mesh, Vector2.Zero, (i % columns) * cell + cell * 0.5f, (i / columns) * cell + cell * 0.85f, scale);
        }
        raster.Save(path);
    }
}
