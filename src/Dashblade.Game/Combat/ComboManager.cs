using Dashblade.Art;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>One strike of a combo: its animation name and movement type (0 side, 1 up, 2 down).</summary>
public class HitAnimationInfo
{
    public string hitString;
    public int gotHitType;

    public HitAnimationInfo(string hit, int gotHit)
    {
        hitString = hit;
        gotHitType = gotHit;
    }
}

/// <summary>
/// Turns fighting situations into animation names: the player's four-strike combo (shared
/// with the thugs' strikes), got-hit reactions and weapon idles.
/// </summary>
public class ComboManager : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public ComboManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static ComboManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public const double comboResetTime = 10.0;
    public readonly int[] gotHitTypeCounts = { 3, 2, 2 };
    public readonly List<List<HitAnimationInfo>> combos = new();
    public int currentComboIndex;
    public int currentHitIndex;
    public double lastHitTime;
    public int[] lastGotHitIndex = { 0, 0, 0 };

    /// <summary>Movement types of the four strikes, by weapon kind.</summary>
    private static readonly int[][] comboMovementTypes =
    {
        new[] { 0, 0, 1, 2 }, // Fist
        new[] { 1, 2, 0, 2 }, // Dagger
        new[] { 2, 1, 1, 0 }, // Sword
        new[] { 2, 1, 0, 1 }, // Axe
        new[] { 0, 0, 2, 1 }, // Polearm
    };

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        lastGotHitIndex = new[] { 0, 0, 0 };
        // A strike asked for before this first frame has already built the combo.
        if (combos.Count == 0) AddNewCombo(BuildCombo(EquippedWeapon()?.subCategory ?? -1));
        currentHitIndex = 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The four strikes of a weapon kind with their movement types (all 0 for an unknown kind).</summary>
    public static List<HitAnimationInfo> BuildCombo(int subCategory)
    {
        var type = GetTypeString(subCategory);
        var list = new List<HitAnimationInfo>(4);
        for (var i = 0; i < 4; i++) list.Add(new HitAnimationInfo(type + "Attack0_" + i, 0));
        if (subCategory is >= 0 and <= 4)
            for (var i = 0; i < 4; i++) list[i].gotHitType = comboMovementTypes[subCategory][i];
        return list;
    }

    private static SetupManager.Item? EquippedWeapon()
    {
        var cats = SetupManager.data?.itemCategories;
        return cats is { Count: > 0 } ? cats[ItemCategories.Weapon].equippedItem : null;
    }

    public static string GetTypeString(int subCategory) => WeaponKinds.AnimationPrefix(subCategory);

    public static string GetGotHitTypeString(int type) => type switch
    {
        0 => "Side",
        1 => "Up",
        2 => "Down",
        _ => "",
    };

    public string GetIdleString() => IdleName(EquippedWeapon()?.subCategory ?? -1);

    public static string GetIdleString(SetupManager.Item item) => IdleName(item.subCategory);

    // The names asked for on every dash, strike and reaction, made once: kinds 0..4, then the unknown kind's.
    private const int KnownKinds = 5, CachedPicks = 4;
    private static readonly string[] idleNames = Enumerable.Range(0, KnownKinds + 1).Select(k => GetTypeString(k < KnownKinds ? k : -1) + "Idle0").ToArray();
    private static readonly string[][] gotHitNames = Enumerable.Range(0, 3).Select(t => Enumerable.Range(0, CachedPicks).Select(p => "GotHit" + GetGotHitTypeString(t) + p).ToArray()).ToArray();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> attackNames = new();

    private static string IdleName(int subCategory) => idleNames[(uint)subCategory < KnownKinds ? subCategory : KnownKinds];

    private static string AttackName(string cat, int number) =>
        (uint)number < CachedPicks ? attackNames.GetOrAdd(cat, static c => Enumerable.Range(0, CachedPicks).Select(i => c + "Attack0_" + i).ToArray())[number] : cat + "Attack0_" + number;

    /// <summary>Advances the strike counter; with <paramref name="cat"/> (thugs pass "Fist") the name is cat + "Attack0_" + number.</summary>
    public string GetHitString(string? cat = null)
    {
        currentHitIndex++;
        var now = (double)Time.time;
        if (currentHitIndex >= CurrentCombo.Count + 1 || now - lastHitTime > comboResetTime) StartNewCombo();
        lastHitTime = now;
        if (cat != null) return AttackName(cat, currentHitIndex - 1);
        return CurrentCombo[currentHitIndex - 1].hitString;
    }

    private List<HitAnimationInfo> CurrentCombo
    {
        get
        {
            if (combos.Count == 0) AddNewCombo(BuildCombo(EquippedWeapon()?.subCategory ?? -1));
            return combos[Math.Clamp(currentComboIndex, 0, combos.Count - 1)];
        }
    }

    private HitAnimationInfo CurrentStrike => CurrentCombo[Math.Clamp(currentHitIndex - 1, 0, CurrentCombo.Count - 1)];

    public int GetMovementType() => CurrentStrike.gotHitType;

    /// <summary>A got-hit animation name, never the same one twice in a row for one movement type.</summary>
    public string GetGotHitString(bool isPlayer, int ty)
    {
        int t;
        if (!isPlayer) t = CurrentStrike.gotHitType;
        else if (ty == 1) t = 2;
        else if (ty != 0) t = 0;
        else t = currentHitIndex switch { 3 => 1, 4 => 2, _ => 0 };
        if (t is < 0 or > 2) t = 0;

        var count = gotHitTypeCounts[t];
        var last = lastGotHitIndex[t];
        // Draw among the numbers other than the last one (all of them when only one exists).
        var choices = count - (last >= 0 && last < count ? 1 : 0);
        int pick;
        if (choices <= 0) pick = 0;
        else
        {
            var r = Rand.Range(0, choices);
            pick = last >= 0 && last < count && r >= last ? r + 1 : r;
        }
        lastGotHitIndex[t] = pick;
        return (uint)pick < CachedPicks ? gotHitNames[t][pick] : "GotHit" + GetGotHitTypeString(t) + pick;
    }

    public void AddNewCombo(List<HitAnimationInfo> hitList) => combos.Add(hitList);

    public void StartNewCombo()
    {
        if (combos.Count >= 2)
        {
            var r = Rand.Range(0, combos.Count - 1);
            currentComboIndex = r >= currentComboIndex ? r + 1 : r;
        }
        currentHitIndex = 1;
    }
}
