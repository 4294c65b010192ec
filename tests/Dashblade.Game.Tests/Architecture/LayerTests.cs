using NetArchTest.Rules;

namespace Dashblade.Game.Tests.Architecture;

/// <summary>
/// The game's folders depend one way: the core services (bus, texts, scene flow, popup base)
/// at the bottom, the profile and catalogue above them, art, scenery, appearance and combat
/// in the middle, and the scenes,
/// menus, online screens, services and platform stand-ins at the top, which may use
/// everything below them and each other.
/// </summary>
public class LayerTests
{
    /// <summary>Namespaces from the bottom up; a namespace may use its own layer and the layers below.</summary>
    static readonly string[][] layers =
    [
        ["Dashblade.Core"],
        ["Dashblade.Data"],
        ["Dashblade.Art", "Dashblade.Scenery"],
        ["Dashblade.Appearance"],
        ["Dashblade.Combat"],
        ["Dashblade.Scenes", "Dashblade.Menus", "Dashblade.Online", "Dashblade.Services", "Dashblade.Platform", "Dashblade.Combat.Bot"],
    ];

    public static TheoryData<string> LowerNamespaces()
    {
        var data = new TheoryData<string>();
        foreach (var layer in layers[..^1])
            foreach (var ns in layer) data.Add(ns);
        return data;
    }

    /// <summary>The layer of a namespace: that of its longest listed prefix (Dashblade.Combat.Records is Combat).</summary>
    static int LayerOf(string ns)
    {
        var best = -1;
        var length = 0;
        for (var i = 0; i < layers.Length; i++)
            foreach (var entry in layers[i])
                if ((ns == entry || ns.StartsWith(entry + ".", StringComparison.Ordinal)) && entry.Length > length)
                {
                    best = i;
                    length = entry.Length;
                }
        return best;
    }

    [Theory]
    [MemberData(nameof(LowerNamespaces))]
    public void ALowerFolderUsesNothingAboveIt(string ns)
    {
        var level = LayerOf(ns);
        var above = layers[(level + 1)..].SelectMany(l => l).Where(n => !n.StartsWith(ns + ".", StringComparison.Ordinal)).ToArray();
        // Sub-folders listed in a higher layer (Combat.Bot) are checked as part of that layer.
        var placedHigher = layers[(level + 1)..].SelectMany(l => l).Where(n => n.StartsWith(ns + ".", StringComparison.Ordinal)).ToArray();
        var types = Types.InAssembly(typeof(Dashblade.Data.SetupManager).Assembly).That().ResideInNamespace(ns);
        foreach (var higher in placedHigher) types = types.And().DoNotResideInNamespace(higher);
        var result = types.ShouldNot().HaveDependencyOnAny(above).GetResult();
        Assert.True(result.IsSuccessful, $"{ns} uses a folder above it in: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void EveryNamespaceOfTheGameHasALayer()
    {
        var unplaced = typeof(Dashblade.Data.SetupManager).Assembly.GetTypes()
            .Select(t => t.Namespace)
            .Where(n => n != null && n.StartsWith("Dashblade.", StringComparison.Ordinal) && LayerOf(n) < 0)
            .Distinct().ToArray();
        Assert.Empty(unplaced);
    }
}
