/*
 * Checks what EnemyTells draws for an enemy and which colour a RangeMarker takes, across kinds,
 * palettes and states. Enemy builds a scene with one enemy and its tell, and Mesh collects what
 * the tell would draw, so the tests can compare vertex counts and colours. The palette and the
 * range marker switch are set outside the scene's objects, which lets a test change them while the
 * enemy stands there.
 */
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Combat;

public class EnemyTellsTests
{
    static (CombatFixture f, Npc npc, EnemyTells tells) Enemy(char kind, int palette = 0)
    {
        var f = new CombatFixture().Build();
        PlaySettings.Set(PlaySettings.palette, palette);
        SetupManager.isRangeMarkersOn = true;
        var npc = f.Spawn(1, 4f, kind);
        var tells = npc.gameObject.AddComponent<EnemyTells>(t => t.npc = npc);
        f.Step();
        return (f, npc, tells);
    }

    static MeshData Mesh(EnemyTells t)
    {
        var m = new MeshData();
        // A hidden tell leaves the mesh empty, so a count of 0 stands for "not shown".
        if (t.visible) t.BuildMesh(m);
        return m;
    }

    [Fact]
    public void EachKindHasAMarkOfItsOwnShapeShownWithTheRangeMarkers()
    {
        var shapes = "123".Select(k => Mesh(Enemy(k).tells).vertexCount).ToArray();
        Assert.All(shapes, n => Assert.True(n > 0));
        // Shapes are told apart by vertex count alone, so two kinds with equal counts would fail
        // here.
        Assert.Equal(3, shapes.Distinct().Count());
        var (_, _, tells) = Enemy('2');
        SetupManager.isRangeMarkersOn = false;
        Assert.Equal(0, Mesh(tells).vertexCount);
    }

    [Theory]
    [InlineData('2', 1)]
    [InlineData('3', 2)]
    public void AStruckBruteOrBlinkerAnnouncesItsStrikeInThePalettesColourAndTheRingRunsOut(char kind, int palette)
    {
        var (f, npc, tells) = Enemy(kind, palette);
        var calm = Mesh(tells).vertexCount;
        npc.GotHit();
        f.Step();
        Assert.Equal(Npc.States.Triggered, npc.state);
        var danger = Mesh(tells);
        Assert.True(danger.vertexCount > calm * 2, $"the tell has {danger.vertexCount} vertices, the calm mark {calm}");
        var colour = kind == '2' ? TellPalette.all[palette].brute : TellPalette.all[palette].blinker;
        Assert.Contains(colour, danger.colors);
        Assert.InRange(tells.countdown, 0.9f, 1f);

        // Another palette takes over at once.
        PlaySettings.Set(PlaySettings.palette, 3);
        // No step in between: the mesh has to take its colour from the palette at the moment it is
        // built.
        Assert.DoesNotContain(colour, Mesh(tells).colors);

        f.StepSeconds(0.25f);
        // A countdown that falls from 1 to 0 in half a second stands at about 0.5 after 0.25 s.
        Assert.InRange(tells.countdown, 0.4f, 0.6f);
        npc.GotHit();
        f.Step();
        Assert.Equal(Npc.States.Dead, npc.state);
        Assert.False(tells.visible);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void MarkersTakeTheirKindsColourFromThePaletteAndWhiteInReach(int palette)
    {
        var (f, npc, _) = Enemy('3', palette);
        var marker = npc.gameObject.AddComponent<RangeMarker>(r => r.kind = RangeMarker.Blinker);
        npc.marker = marker;
        // Green differs from the expected colour, so the test shows the palette winning over the
        // enemy's own markerColor.
        npc.markerColor = new Color(0, 1, 0, 1);
        f.Step();
        Assert.Equal(TellPalette.all[palette].blinker, marker.color);
        npc.marked = true; // in reach: the fight keeps it white
        npc.markerColor = Color.white;
        f.Step();
        Assert.Equal(TellPalette.all[palette].reach, marker.color);
    }
}
