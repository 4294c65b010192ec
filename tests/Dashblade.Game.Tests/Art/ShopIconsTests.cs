/*
 * Checks that the shop has a usable vector picture for everything in the catalogue, and that the
 * pictures tell items apart. The tests first start the profile and call ShopIcons.EnsureResources,
 * then load sprites by path through Icon and inspect their mesh bounds, colours or vertices. A
 * last method draws the icons into one image for viewing and does so only when an output folder is
 * set.
 */
using System.Numerics;
using Dashblade.Art;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Art;

public class ShopIconsTests
{
    static Sprite? Icon(string path) => Resources.Load<Sprite>(path);

    static (Vector2 min, Vector2 max) Bounds(Sprite s)
    {
        // Starting from inverted extremes lets the first vertex set both corners. An empty mesh
        // would return them unchanged, so the caller checks the triangle count first.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in s.mesh!.vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return (min, max);
    }

    [Fact]
    public void EveryCategoryStatStoneAndItemOfTheCatalogueHasAPictureWithinItsSquare()
    {
        ProfileFixture.Start();
        ShopIcons.EnsureResources();
        var paths = new List<string>();
        foreach (var category in data.itemCategories)
        {
            paths.Add(ShopIcons.CategoryPath + category.id);
            // Each category needs a second picture under its id plus "S"; the end of this test
            // checks that the two hat pictures are different objects.
            paths.Add(ShopIcons.CategoryPath + category.id + "S");
            // A category without stats has a null list, which is treated as empty.
            paths.AddRange((category.stats ?? []).Select(s => ShopIcons.StatPath + s));
            paths.AddRange(category.items.Select(i => ItemIcons.ItemPath + i.id));
        }
        paths.AddRange(data.packItems.Select(p => ShopIcons.StonePath + p.id));
        foreach (var path in paths)
        {
            var s = Icon(path);
            Assert.True(s is { isVector: true } && s.mesh!.triangleCount > 0, $"{path} has no picture");
            var (min, max) = Bounds(s!);
            // The square is one unit wide and centred on the origin, so coordinates run from -0.5
            // to 0.5 inclusive.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= 0.5f && max.Y <= 0.5f, $"{path} leaves its square: {min} {max}");
            // Only the longer side has to pass half a unit, so a thin upright sword is accepted.
            Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) > 0.5f, $"{path} is too small to read");
        }
        // Unknown names must give null; otherwise a general fallback picture could satisfy the
        // loop above for a missing icon.
        Assert.Null(Icon(ShopIcons.CategoryPath + "nothing"));
        Assert.Null(Icon(ItemIcons.ItemPath + "nothing"));
        Assert.NotSame(Icon(ShopIcons.CategoryPath + "hat"), Icon(ShopIcons.CategoryPath + "hatS"));
    }

    [Fact]
    public void ItemPicturesShowWhatTheItemGives()
    {
        ProfileFixture.Start();
        ShopIcons.EnsureResources();
        // Reduces a picture to its set of distinct packed colours, so vertex order and repeated
        // colours do not affect the comparisons.
        static HashSet<uint> Colours(string id) => Icon(ItemIcons.ItemPath + id)!.mesh!.colors.Select(c => c.ToRgba32()).ToHashSet();
        // a weapon is its blade alone, no body; each tier of a kind differs
        Assert.DoesNotContain(Color.FromBytes(0x0B, 0x0C, 0x10).ToRgba32(), Colours("sword1"));
        Assert.NotEqual(Colours("sword1"), Colours("sword4"));
        // a hat adds its colours to the bare head; capes and skins carry their own colours
        Assert.True(Colours("hat3").Count > Colours("hat0").Count);
        // The expected colour is read from the catalogue rather than written here, so recolouring
        // the cape in the data does not break the test.
        Color.TryParseHtml(items["cape2"].colors![0], out var cape);
        Assert.Contains(cape.ToRgba32(), Colours("cape2"));
        Assert.NotEqual(Colours("skin1"), Colours("skin2"));
        // Poses are told apart by their vertices, since a change of pose moves the figure without
        // needing other colours.
        Assert.NotEqual(Icon(ItemIcons.ItemPath + "victoryPose1")!.mesh!.vertices, Icon(ItemIcons.ItemPath + "victoryPose2")!.mesh!.vertices);
    }

    /// <summary>Writes a sheet of every icon when DASHBLADE_RENDER names a folder.</summary>
    [Fact]
    public void Render_icon_sheet()
    {
        var dir = Environment.GetEnvironmentVariable("DASHBLADE_RENDER");
        // Without a folder the test passes without drawing anything.
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        ProfileFixture.Start();
        ShopIcons.EnsureResources();
        var paths = data.itemCategories.SelectMany(c => new[] { ShopIcons.CategoryPath + c.id, ShopIcons.CategoryPath + c.id + "S" })
            .Concat(new[] { "range", "soulGain", "shock", "slowTime", "block", "recovery", "luck" }.Select(s => ShopIcons.StatPath + s))
            .Concat(data.packItems.Select(p => ShopIcons.StonePath + p.id))
            .Concat(data.itemCategories.SelectMany(c => c.items).Select(i => ItemIcons.ItemPath + i.id)).ToList();
        const int cell = 96, columns = 12;
        // The row count is rounded up: 25 icons in 12 columns give (25 + 11) / 12 = 3 rows.
        var raster = new MeshRaster(columns * cell, (paths.Count + columns - 1) / columns * cell, Color.FromBytes(0x5A, 0x66, 0x78));
        // The remainder gives the column and the quotient the row: icon 13 is centred at (144,
        // 144). At 0.9 of a cell the unit square covers 86.4 of 96 pixels, leaving a gap between
        // neighbours.
        for (var i = 0; i < paths.Count; i++)
            raster.Draw(Icon(paths[i])!.mesh!, Vector2.Zero, (i % columns + 0.5f) * cell, (i / columns + 0.5f) * cell, cell * 0.9f);
        raster.Save(Path.Combine(dir, "icons.png"));
    }
}
