using System.Numerics;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Art;

/// <summary>
/// Pictures of catalogue items for the items screen's list ("Graphics/Items/" + item id), drawn
/// from the fighter skeleton as it wears them: the weapon's skin, the head with its hat, the
/// forearm with its bracelet, the figure in the skin's colours or in the pose; a cape in its
/// colours and length. Fighters are dark silhouettes, so the pictures go on light tiles.
/// </summary>
public static class ItemIcons
{
    public const string ItemPath = "Graphics/Items/";
    static readonly Color body = Color.FromBytes(0x0B, 0x0C, 0x10);

    static readonly Dictionary<(string, ConfigRoot?), Sprite?> cache = new();

    /// <summary>The picture of the item under a path, or null when the catalogue has no such item.</summary>
    public static Sprite? Load(string path)
    {
        if (!path.StartsWith(ItemPath, StringComparison.Ordinal)) return null;
        var id = path[ItemPath.Length..];
        var catalogue = data;
        if (catalogue == null || !items.TryGetValue(id, out var item)) return null;
        lock (cache)
        {
            if (!cache.TryGetValue((id, catalogue), out var sprite))
                cache[(id, catalogue)] = sprite = Make(item, catalogue);
            return sprite;
        }
    }

    static Sprite? Make(Item item, ConfigRoot catalogue)
    {
        var mesh = new MeshData();
        if (item.categoryIndex == 3) Cape(mesh, item);
        else
        {
            var skeleton = new Skeleton(FighterArt.Load(FighterBuild.Normal, catalogue));
            skeleton.SetToSetupPose();
            var idle = skeleton.data.FindAnimation("GeneralIdle");
            ColorScheme? scheme = null;
            string[] keep;
            switch (item.categoryIndex)
            {
                case 0:
                    skeleton.SetSkin(item.id);
                    keep = ItemArt.weaponSlots;
                    break;
                case 1:
                    if (item.id != "hat0") skeleton.SetAttachment("Hat", "Items/" + item.id);
                    keep = ["Neck", "Head", "Hat"];
                    break;
                case 2:
                    if (item.id != "bracelet0") skeleton.SetAttachment("Bracer", "Items/" + item.id);
                    keep = ["RightForearm", "Bracer", "RightHand"];
                    break;
                case 4:
                    // the body from the knees up, where the belt, wraps and sash are
                    scheme = ColorScheme.FromMask(FighterArt.Mask(item.id, catalogue) ?? new ColorScheme("plain").ToMask());
                    keep = skeleton.slots.Select(s => s.name).Where(n => !n.EndsWith("Shin") && !n.EndsWith("Foot") && !n.Contains("Weapon")).ToArray();
                    break;
                case 5:
                    idle = skeleton.data.FindAnimation(item.id) ?? idle;
                    keep = [];
                    break;
                default:
                    return null;
            }
            if (idle != null) idle.Apply(skeleton, item.categoryIndex == 5 ? idle.duration * 0.6f : 0f, false);
            skeleton.UpdateWorldTransform();
            if (keep.Length > 0)
                foreach (var slot in skeleton.slots)
                    if (Array.IndexOf(keep, slot.name) < 0) skeleton.SetAttachment(slot.name, null);
            skeleton.BuildMesh(mesh, Color.white, scheme);
            if (item.categoryIndex == 0) Turn(mesh, WeaponAngle(skeleton));
            if (item.categoryIndex == 2 && skeleton.FindBone("RightForearm") is { } forearm) Turn(mesh, -forearm.worldRotation);
            if (item.categoryIndex == 1 && item.id == "hat0" || item.categoryIndex == 2 && item.id == "bracelet0") Dim(mesh);
        }
        if (mesh.vertexCount == 0) return null;
        return Fit(ItemPath + item.id, mesh);
    }

    /// <summary>How far to turn the weapon so its blade points up and to the right.</summary>
    static float WeaponAngle(Skeleton skeleton)
    {
        foreach (var name in new[] { "Weapon", "OuterRightHandWeapon" })
            if (skeleton.FindSlot(name) is { attachment: not null } slot)
                return 45f - slot.bone.worldRotationY;
        return 0;
    }

    static void Turn(MeshData mesh, float degrees)
    {
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        for (var i = 0; i < mesh.vertices.Count; i++) mesh.vertices[i] = Vector2.Transform(mesh.vertices[i], m);
    }

    /// <summary>The bare head or wrist: the body part alone, a little faded.</summary>
    static void Dim(MeshData mesh)
    {
        for (var i = 0; i < mesh.colors.Count; i++) mesh.colors[i] = mesh.colors[i].WithAlpha(0.55f);
    }

    /// <summary>A cape as the chain draws it: narrow at the shoulders, wider at the hem, first colour to second.</summary>
    static void Cape(MeshData m, Item item)
    {
        if (item.colors is not { Count: > 0 })
        {
            // the bare back: the shoulders alone
            Shapes.Capsule(m, new Vector2(-0.3f, 0.5f), new Vector2(0.3f, 0.5f), 0.1f, 0.1f, body.WithAlpha(0.55f));
            return;
        }
        Color.TryParseHtml(item.colors[0], out var top);
        var bottom = top;
        if (item.colors.Count == 2) Color.TryParseHtml(item.colors[1], out bottom);
        var (length, endWidth) = item.length switch { 1 => (0.7f, 0.5f), 2 => (0.9f, 0.42f), _ => (1.05f, 0.62f) };
        const int steps = 8;
        for (var i = 0; i < steps; i++)
        {
            float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
            Vector2 c0 = new(0.12f * t0 * t0, 0.5f - length * t0), c1 = new(0.12f * t1 * t1, 0.5f - length * t1);
            float w0 = 0.13f + (endWidth * 0.5f - 0.13f) * t0, w1 = 0.13f + (endWidth * 0.5f - 0.13f) * t1;
            var col0 = Color.Lerp(top, bottom, t0);
            var col1 = Color.Lerp(top, bottom, t1);
            var a = m.AddVertex(c0 - new Vector2(w0, 0), col0);
            m.AddVertex(c0 + new Vector2(w0, 0), col0);
            m.AddVertex(c1 + new Vector2(w1, 0), col1);
            m.AddVertex(c1 - new Vector2(w1, 0), col1);
            m.AddTriangle(a, a + 1, a + 2);
            m.AddTriangle(a, a + 2, a + 3);
        }
        // the collar and the shoulders it hangs from
        Shapes.Capsule(m, new Vector2(-0.3f, 0.52f), new Vector2(0.3f, 0.52f), 0.1f, 0.1f, body);
        Shapes.Ellipse(m, new Vector2(0, 0.5f), new Vector2(0.16f, 0.06f), Color.Lerp(top, Color.white, 0.25f));
    }

    /// <summary>A square sprite around the mesh, centred, with a small margin.</summary>
    static Sprite Fit(string name, MeshData mesh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        var center = (min + max) * 0.5f;
        var side = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.12f;
        for (var i = 0; i < mesh.vertices.Count; i++) mesh.vertices[i] = (mesh.vertices[i] - center) / side;
        return Sprite.FromMesh(name, mesh, new Vector2(1, 1), new Vector2(0.5f, 0.5f));
    }
}
