using System.Globalization;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Data;

/// <summary>
/// What one opened pack gives: stones by stone number, an amount of jade and at most one
/// cape, skin or victory pose. It is rolled before anything is paid, so the pack count and
/// every grant can then be stored together.
/// </summary>
public sealed class PackRoll
{
    /// <summary>Cape, skin and victory pose: the categories whose first tier can drop.</summary>
    public static readonly int[] itemCategories = [3, 4, 5];

    public int pack { get; }
    /// <summary>Stones given, by stone number (0 for the kinds this pack did not give).</summary>
    public IReadOnlyList<int> stones { get; }
    public int jade { get; }
    /// <summary>The item given, or null.</summary>
    public string? itemId { get; }

    public PackRoll(int pack, IReadOnlyList<int> stones, int jade, string? itemId)
    {
        this.pack = pack;
        this.stones = stones;
        this.jade = jade;
        this.itemId = string.IsNullOrEmpty(itemId) ? null : itemId;
    }

    /// <summary>
    /// Rolls pack <paramref name="p"/> from the game's random source, draws in a fixed order:
    /// the buff stones left out, the upgrade stones left out, the jade range and amount, the item
    /// chance, the item. Candidate items are read from the catalogue as it stands now, so an item
    /// owned by then never drops.
    /// </summary>
    public static PackRoll Roll(Pack p)
    {
        var n = data.packItems.Count;
        var counts = new int[n];

        var buff = Enumerable.Range(0, Math.Min(3, n)).ToList();
        for (var k = 0; k < 3 - p.buffStoneAmount && buff.Count > 0; k++) buff.RemoveAt(Rand.Range(0, buff.Count));
        foreach (var b in buff) counts[b] = p.buffStoneStackAmount;

        var upgrade = Enumerable.Range(3, Math.Max(0, n - 3)).ToList();
        for (var k = 0; k < n - p.upgradeStoneAmount - 3 && upgrade.Count > 0; k++) upgrade.RemoveAt(Rand.Range(0, upgrade.Count));
        foreach (var u in upgrade) counts[u] = p.upgradeStoneStackAmount;

        var jade = Rand.value < p.highJadeChance ? Rand.Range(p.lowMinJade, p.highMaxJade) : Rand.Range(1, p.lowMinJade);

        string? itemId = null;
        if (Rand.value <= p.itemDropChance)
        {
            var candidates = Candidates(p);
            if (candidates.Count > 0) itemId = candidates[Rand.Range(0, candidates.Count)].id;
        }
        return new PackRoll(p.id, counts, jade, itemId);
    }

    /// <summary>First-tier capes, skins and victory poses not owned now that pack <paramref name="p"/> may give.</summary>
    public static List<Item> Candidates(Pack p)
    {
        var list = new List<Item>();
        foreach (var c in itemCategories)
        {
            if (c >= data.itemCategories.Count) continue;
            var category = data.itemCategories[c];
            if (category.tier.Count == 0) continue;
            foreach (var item in category.tier[0])
            {
                if (item.purchaseState != 0) continue;
                var fits = c switch
                {
                    3 => p.capeLength >= item.length,
                    4 => !item.isSpecial || p.specialSkin,
                    _ => true,
                };
                if (fits) list.Add(item);
            }
        }
        return list;
    }

    /// <summary>Stone numbers this roll gives, in order, with their counts.</summary>
    public IEnumerable<(int stone, int count)> GivenStones()
    {
        for (var i = 0; i < stones.Count; i++)
            if (stones[i] > 0) yield return (i, stones[i]);
    }

    /// <summary>The roll as a stored text: pack, jade, stone counts joined by ",", item id; fields joined by ";".</summary>
    public string Encode() => string.Join(";",
        pack.ToString(CultureInfo.InvariantCulture),
        jade.ToString(CultureInfo.InvariantCulture),
        string.Join(",", stones.Select(s => s.ToString(CultureInfo.InvariantCulture))),
        itemId ?? "");

    /// <summary>A roll read back from <see cref="Encode"/>'s text; null when the text is not one.</summary>
    public static PackRoll? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(';');
        if (parts.Length != 4) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pack)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var jade)) return null;
        var stones = new List<int>();
        if (parts[2].Length > 0)
            foreach (var s in parts[2].Split(','))
            {
                if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return null;
                stones.Add(v);
            }
        return new PackRoll(pack, stones, jade, parts[3]);
    }

    public override string ToString() => Encode();
}
