/*
 * Backs a run with item stats, spendable items, achievements and the soul balance. Souls gather in
 * memory through GainSoul and reach Prefs when SaveSouls is called.
 */
using Dashblade.Engine;

namespace Dashblade.Data;

public partial class SetupManager
{
    public static void UpdateMastery(int lastLevel) { }
    public partial class Item
    {
        /// <summary>
        /// Level 1 gives the base value: base 10 with upgrade 3 at level 4 gives 10 + 3 * 3 = 19.
        /// </summary>
        public int GetStat(int statId) => baseStats is null ? 0 : baseStats[statId] + (statUpgradeAmounts?[statId] ?? 0) * (level - 1);
    }
    public partial class PackItem
    {
        public void Use(int count) => amount -= count;
    }
    public partial class Achievement
    {
        public void Complete() => achieved = true;
    }
}

public class EconomyManager : Component
{
    static EconomyManager? inst;
    public int souls;
    public static EconomyManager GetInstance()
    {
        if (inst.IsAlive()) return inst;
        var go = new GameObject("EconomyManager");
        DontDestroyOnLoad(go);
        return inst = go.AddComponent<EconomyManager>();
    }
    /// <summary>
    /// Returns the doubled amount, not the balance, so the run can add it to its own total.
    /// </summary>
    public int GainSoul(int amount) { var g = (int)(amount * 2f); souls += g; return g; }
    public void SaveSouls() => Prefs.SetInt("souls", souls);
}

public static class ToolManager
{
    /// <summary>
    /// 1234567 becomes 1.234.567 in any culture.
    /// </summary>
    public static string SetNumberFormat(int number) => number.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture).Replace(',', '.');
}
