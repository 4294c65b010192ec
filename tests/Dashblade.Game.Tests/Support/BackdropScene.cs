using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Support;

/// <summary>A camera at the street's height with the backdrop set under it, and a few black figures standing at y 0.</summary>
public static class BackdropScene
{
    public static Camera Build(int backgroundId, bool figures = false)
    {
        SetupManager.backgroundId = backgroundId;
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector2(0f, StreetBackdrop.CameraY);
        var cam = camGo.AddComponent<Camera>();
        BackdropSet.Create(camGo.transform, cam);
        if (figures)
            foreach (var x in new[] { -6f, -2.5f, 0f, 3f, 7f })
                Figure(new Vector2(x, 0f), x == 0f ? 1f : 1.2f);
        return cam;
    }

    /// <summary>A near-black stand-in for a fighter, 1.7 units tall, feet at <paramref name="feet"/>.</summary>
    public static GameObject Figure(Vector2 feet, float build = 1f)
    {
        var go = new GameObject("Figure");
        go.transform.position = feet;
        var sprite = Sprite.Vector("Figure", new Vector2(0.8f, 1.7f), new Vector2(0.5f, 0f), m =>
        {
            var ink = new Color(0.03f, 0.03f, 0.04f);
            Shapes.Circle(m, new Vector2(0.05f, 1.57f), 0.14f, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(0.05f, 1.4f), 0.13f * build, 0.16f * build, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(-0.22f, 0.05f), 0.09f, 0.06f, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(0.25f, 0.05f), 0.09f, 0.06f, ink);
            Shapes.Capsule(m, new Vector2(0.05f, 1.35f), new Vector2(0.45f, 1.05f), 0.06f, 0.045f, ink);
            Shapes.Capsule(m, new Vector2(0.05f, 1.35f), new Vector2(-0.35f, 1.0f), 0.06f, 0.045f, ink);
        });
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 10;
        });
        return go;
    }

    /// <summary>Bytes allocated by building every visible world drawable's mesh once, as the frame builder would.</summary>
    public static long MeshBuildAllocation(MeshData mesh)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        mesh.Clear();
        var objects = World.allObjects;
        for (var o = 0; o < objects.Count; o++)
        {
            var comps = objects[o].GetAllComponents();
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is IMeshDrawable d && d.visible) d.BuildMesh(mesh);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
