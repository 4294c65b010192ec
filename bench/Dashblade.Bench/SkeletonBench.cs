/*
 * Measures animating and meshing a crowd of fighters in varied builds, items and animations. Setup
 * creates and dresses them once; each Frame then steps every figure by a sixtieth of a second and
 * appends it to one shared mesh.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashblade.Appearance;
using Dashblade.Art;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Bench;

/// <summary>
/// One frame of 40 dressed fighters: advance the animation state, pose, world transforms and
/// mesh build. Divide the mean by 40 for the cost per skeleton; allocations should be zero.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBench
{
    public const int Count = 40;
    private readonly List<SkeletonAnimation> figures = new();
    private readonly MeshData mesh = new();

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(prefs: new MemoryPreferences());
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        var weapons = SetupManager.data.itemCategories[0].items;
        var hats = SetupManager.data.itemCategories[1].items;
        var names = FighterArt.Load().animations.Where(a => a.name.EndsWith("Idle0") || a.name.Contains("Run")).Select(a => a.name).ToArray();
        for (var i = 0; i < Count; i++)
        {
            var f = FighterFactory.Create("Figure" + i, new Vector2(i * 0.5f - 10, 0), (FighterBuild)(i % 3), isShowcase: true);
            f.dresser.DressItem("weapon", weapons[i % weapons.Count].id, 1 + i % 6);
            // Index 0 is skipped, so the catalogue needs at least two hats. With 5 hats, figures 0
            // to 4 wear 1, 2, 3, 4 and 1.
            f.dresser.DressItem("head", hats[1 + i % (hats.Count - 1)].id, -1);
            f.anim.state.SetAnimation(0, names[i % names.Length], true);
            if (i % 2 == 1) f.anim.skeleton.scaleX = -1;
            figures.Add(f.anim);
        }
        // Two seconds of animation run before measuring, which also fills the mesh for the counts
        // printed next.
        for (var i = 0; i < 120; i++) Frame();
        Console.WriteLine($"// {mesh.vertexCount / Count} vertices and {mesh.triangleCount / Count} triangles per figure");
    }

    [Benchmark(Description = "40 skeletons: advance, pose, world transforms, mesh")]
    public int Frame()
    {
        // The mesh is reused, so without this each frame would add to the last one's vertices.
        mesh.Clear();
        foreach (var f in figures)
        {
            f.Step(1f / 60f);
            f.BuildMesh(mesh);
        }
        return mesh.vertexCount;
    }
}
