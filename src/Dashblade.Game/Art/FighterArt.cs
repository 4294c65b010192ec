using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Art;

/// <summary>Body builds sharing the one fighter skeleton file.</summary>
public enum FighterBuild { Normal, Brute, Blinker }

/// <summary>
/// Loads the fighter skeleton and dresses its data with art generated from the catalogue:
/// a skin per weapon item, "Items/" + id attachments for hats and bracelets, a pose
/// animation per victory-pose item, and "Textures/" + id colour masks for skin items.
/// </summary>
public static class FighterArt
{
    public const string SkeletonPath = "Skeletons/Fighter";

    // Shared by every world; parsed data is only read once made.
    private static readonly object cacheGate = new();
    private static readonly Dictionary<(FighterBuild, ConfigRoot?), SkeletonData> cache = new();
    private static string? cachedJson;
    private static TextStamp cachedStamp;

    /// <summary>The fighter skeleton data for a build, with the catalogue's art when a catalogue is loaded.</summary>
    public static SkeletonData Load(FighterBuild build = FighterBuild.Normal, ConfigRoot? catalogue = null)
    {
        catalogue ??= data;
        var missing = $"{SkeletonPath}: the skeleton file is missing.";
        var stamp = Resources.StampText(SkeletonPath) ?? throw new SkeletonLoadException(missing);
        // The file is read again only when its stamp changed; the parsed data is kept while its text stays the same.
        lock (cacheGate)
        {
            if (cachedJson is null || stamp != cachedStamp)
            {
                var json = Resources.LoadText(SkeletonPath) ?? throw new SkeletonLoadException(missing);
                if (!string.Equals(json, cachedJson, StringComparison.Ordinal))
                {
                    cache.Clear();
                    cachedJson = json;
                }
                cachedStamp = stamp;
            }
            if (cache.TryGetValue((build, catalogue), out var found)) return found;
            SkeletonData skeleton;
            // A build parsed ahead from the same text is taken (once); its failure is this load's.
            if (parsedAhead.Remove(build, out var ahead) && string.Equals(ahead.json, cachedJson, StringComparison.Ordinal))
                skeleton = ahead.parsed.GetAwaiter().GetResult();
            else skeleton = Parse(cachedJson!, build);
            if (catalogue != null) AddCatalogueArt(skeleton, catalogue);
            cache[(build, catalogue)] = skeleton;
            return skeleton;
        }
    }

    // Builds being parsed on worker threads, by build, with the text they parse.
    private static readonly Dictionary<FighterBuild, (string json, Task<SkeletonData> parsed)> parsedAhead = new();

    static SkeletonData Parse(string json, FighterBuild build)
    {
        var skeleton = SkeletonData.FromJson(json, SkeletonPath);
        ApplyBuild(skeleton, build);
        return skeleton;
    }

    /// <summary>
    /// Starts parsing the skeleton text for every build on worker threads (the catalogue's art
    /// is added by <see cref="Load"/>, which takes each parsed build once, or parses again when
    /// the text has changed). Parsing needs no world; a broken text fails the load that takes it.
    /// </summary>
    public static void ParseAhead(string json)
    {
        lock (cacheGate)
        {
            foreach (var build in Enum.GetValues<FighterBuild>())
                parsedAhead[build] = (json, ParseOnThreadOfItsOwn(json, build));
        }
    }

    /// <summary>
    /// A parse on a thread that ends with it: the JSON parser's large pooled buffers are kept by
    /// the thread that returned them, and go with it, where a pool thread would keep them for good.
    /// </summary>
    private static Task<SkeletonData> ParseOnThreadOfItsOwn(string json, FighterBuild build)
    {
        var parsed = new TaskCompletionSource<SkeletonData>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                parsed.SetResult(Parse(json, build));
            }
            catch (Exception e)
            {
                parsed.SetException(e);
            }
        })
        { IsBackground = true, Name = "Fighter parse" }.Start();
        return parsed.Task;
    }

    /// <summary>Brutes are about 1.2 times the build (broader limbs, a little taller); blinkers leaner, light-bodied for their tint, with knives.</summary>
    public static void ApplyBuild(SkeletonData skeleton, FighterBuild build)
    {
        if (build == FighterBuild.Normal) return;
        if (build == FighterBuild.Blinker)
        {
            // The blinker carries a pair of dark knives in every pose, so its stab reads as one.
            foreach (var slot in new[] { "OuterRightHandWeapon", "OuterLeftHandWeapon" })
                skeleton.RegisterAttachment("default", slot, "weapon", ItemArt.EnemyKnife());
            // Its body is drawn light so the renderer's dark green "_Color" shows as its colour.
            foreach (var (_, _, attachment) in skeleton.defaultSkin!.entries)
                if (attachment is ShapeAttachment shapes)
                    foreach (var part in shapes.shapes)
                        if (part.role == "skin") part.color = Color.white;
        }
        var (height, girth) = build == FighterBuild.Brute ? (1.08f, 1.3f) : (1.02f, 0.85f);
        skeleton.bones[0].scaleX = height;
        skeleton.bones[0].scaleY = height;
        var head = skeleton.FindSlot("Head")?.index ?? -1;
        foreach (var skin in skeleton.skins)
            foreach (var (slot, _, attachment) in skin.entries)
                if (slot != head && attachment is ShapeAttachment shapes)
                    foreach (var part in shapes.shapes)
                    {
                        if (part.role is null) continue;
                        // Thicken across the bone; lengths stay, so joints still meet.
                        part.r1 *= part.kind == ShapeKind.Capsule ? girth : 1;
                        part.r2 *= girth;
                        if (part.kind == ShapeKind.Polygon)
                            for (var i = 0; i < part.points.Length; i++) part.points[i].Y *= girth;
                        if (part.kind == ShapeKind.RoundedRect)
                        {
                            part.a.Y *= girth;
                            part.b.Y *= girth;
                        }
                    }
    }

    /// <summary>Registers the generated art of every catalogue item that the skeleton shows.</summary>
    public static void AddCatalogueArt(SkeletonData skeleton, ConfigRoot catalogue)
    {
        var categories = catalogue.itemCategories;
        if (categories.Count > 0)
            foreach (var item in categories[ItemCategories.Weapon].items)
            {
                var skin = skeleton.GetOrAddSkin(item.id);
                foreach (var (slot, attachment) in ItemArt.Weapon(item))
                    skeleton.RegisterAttachment(item.id, slot, "weapon", attachment);
                _ = skin;
            }
        if (categories.Count > 1)
            for (var i = 0; i < categories[ItemCategories.Hat].items.Count; i++)
            {
                var id = categories[ItemCategories.Hat].items[i].id;
                if (id == "hat0") continue;
                skeleton.RegisterAttachment("default", "Hat", "Items/" + id, ItemArt.Hat("Items/" + id, i));
            }
        if (categories.Count > 2)
            for (var i = 0; i < categories[ItemCategories.Bracelet].items.Count; i++)
            {
                var id = categories[ItemCategories.Bracelet].items[i].id;
                if (id == "bracelet0") continue;
                skeleton.RegisterAttachment("default", "Bracer", "Items/" + id, ItemArt.Bracelet("Items/" + id, i));
            }
        if (categories.Count > 5)
            for (var i = 0; i < categories[ItemCategories.VictoryPose].items.Count; i++)
            {
                var item = categories[ItemCategories.VictoryPose].items[i];
                skeleton.AddAnimation(FighterRig.Build(FighterMoves.VictoryPose(item.id, i, item.tier), skeleton));
            }
    }

    /// <summary>The colour mask of a skin item, or null when <paramref name="id"/> is no skin item of the catalogue.</summary>
    public static Texture2D? Mask(string id, ConfigRoot? catalogue = null)
    {
        catalogue ??= data;
        if (catalogue == null || catalogue.itemCategories.Count <= ItemCategories.Skin) return null;
        var skins = catalogue.itemCategories[ItemCategories.Skin].items;
        var index = skins.FindIndex(x => x.id == id);
        if (index < 0) return null;
        return ItemArt.SkinScheme(id, index, skins[index].isSpecial).ToMask();
    }

    private sealed class Marker { }

    /// <summary>Makes "Skeletons/Fighter" (dressed data) and "Textures/" + skin id (masks) loadable through <see cref="Resources.Load{T}"/>.</summary>
    public static void EnsureResources()
    {
        if (Resources.Load<Marker>("Art/FighterArt") != null) return;
        Resources.RegisterProvider("Art/FighterArt", _ => new Marker());
        Resources.RegisterProvider("Textures/", path => Mask(path["Textures/".Length..]));
        Resources.RegisterProvider("Skeletons/", path => path == SkeletonPath ? Load() : null);
    }
}
