using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Platform;

public enum HouseAdKind { Pack, Item, Mode }

/// <summary>What a house ad presents: one of the game's own packs, items or modes, and the <see cref="SceneNumbers"/> of the screen that shows it.</summary>
public sealed record HouseAdContent(HouseAdKind kind, string title, string line, string action, int sceneNo, Color accent, string itemId = "", string categoryId = "");

/// <summary>The house ads in rotation, built from the catalogue and the translations of the moment.</summary>
public static class HouseAdCatalogue
{
    /// <summary>Every ad the network can serve, in a fixed order: the packs, one item of each category, the survival run.</summary>
    public static IReadOnlyList<HouseAdContent> Build()
    {
        var list = new List<HouseAdContent>();
        var T = Translator.TranslateText;
        if (SetupManager.data is { } root)
        {
            if (root.packs.Count > 0)
                list.Add(new HouseAdContent(HouseAdKind.Pack, T("adPackTitle"), T("adPackLine"), T("adPackAction"), SceneNumbers.Packs, SceneStyle.jade));
            foreach (var category in root.itemCategories)
            {
                // The best item of the category that is sold: the one a player would want to see.
                var item = category.items.Where(static i => i.coinPrice > 0 || i.jadePrice > 0)
                    .OrderByDescending(static i => i.tier).ThenByDescending(static i => i.jadePrice).ThenByDescending(static i => i.coinPrice).FirstOrDefault();
                if (item is null) continue;
                list.Add(new HouseAdContent(HouseAdKind.Item, T(item.id + "Name"), T("adItemLine"), T("adItemAction"), SceneNumbers.Items, SceneStyle.gold, item.id, category.id));
            }
        }
        list.Add(new HouseAdContent(HouseAdKind.Mode, T("adSurvivalTitle"), T("adSurvivalLine"), T("adSurvivalAction"), SceneNumbers.Survival, SceneStyle.accent));
        return list;
    }
}
