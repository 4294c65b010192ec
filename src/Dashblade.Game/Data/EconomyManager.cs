using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>The wallet of souls and jade; created on first use and kept for the whole process.</summary>
public class EconomyManager : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public EconomyManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    static EconomyManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public int souls;
    public int jades;

    public static EconomyManager GetInstance()
    {
        if (instance.IsAlive()) return instance;
        var go = new GameObject("EconomyManager");
        go.transform.position = Vector2.Zero;
        DontDestroyOnLoad(go);
        instance = go.AddComponent<EconomyManager>();
        instance.LoadData();
        return instance;
    }

    public void LoadData()
    {
        souls = StoredValues.Read("souls", 0, 0);
        jades = StoredValues.Read("jades", 0, 0);
    }

    public void SaveSouls()
    {
        Prefs.SetInt("souls", souls);
        CheckSoulAchievements();
    }

    public void SaveJades() => Prefs.SetInt("jades", jades);

    public void SaveBalances()
    {
        Prefs.SetInt("souls", souls);
        Prefs.SetInt("jades", jades);
    }

    /// <summary>Charges a price in souls if the balance covers it; a negative price is refused.</summary>
    public bool TryBuyWithSoul(int amount)
    {
        if (!IsPrice(amount, "souls") || amount > souls) return false;
        souls -= amount;
        SaveSouls();
        return true;
    }

    /// <summary>Charges a price in jade if the balance covers it; a negative price is refused.</summary>
    public bool TryBuyWithJade(int amount)
    {
        if (!IsPrice(amount, "jade") || amount > jades) return false;
        jades -= amount;
        SaveJades();
        return true;
    }

    /// <summary>Credits twice the amount (not yet stored) and returns what it credited; the balance stops at the largest int instead of wrapping.</summary>
    public int GainSoul(int amount)
    {
        var gain = (long)Math.Truncate((double)(amount * 2f));
        var before = souls;
        souls = StoredValues.Add(souls, gain);
        return souls - before;
    }

    /// <summary>Credits exactly the amount and stores the balance (rewards: what is shown is what is paid).</summary>
    public void AddSouls(int amount)
    {
        if (!IsPrice(amount, "souls")) return;
        souls = (int)Math.Min((long)souls + amount, int.MaxValue);
        SaveSouls();
    }

    public void GainJade(int amount)
    {
        if (!IsPrice(amount, "jade")) return;
        jades = StoredValues.Add(jades, amount);
        SaveJades();
    }

    static bool IsPrice(int amount, string currency)
    {
        if (amount >= 0) return true;
        Log.Warning($"A negative amount of {currency} ({amount}) was refused");
        return false;
    }

    /// <summary>Completes the highest soul achievement whose threshold the balance exceeds, if not done yet.</summary>
    public void CheckSoulAchievements()
    {
        var root = SetupManager.data;
        if (root == null || root.achievementCategories.Count < 2) return;
        var group = root.achievementCategories[AchievementGroups.Souls].achievements;
        for (var i = group.Count - 1; i >= 0; i--)
        {
            if (group[i].amount < souls)
            {
                group[i].Complete();
                return;
            }
        }
    }

    internal static void ResetInstance() => instance = null;
}
