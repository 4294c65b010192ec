namespace Dashblade.Art;

/// <summary>The animation prefix of each weapon kind (the <c>subCategory</c> of a weapon): "Fist", "Dagger", "Sword", "Axe", "Polearm".</summary>
public static class WeaponKinds
{
    /// <summary>The prefix of a weapon kind; empty for a kind outside 0 to 4.</summary>
    public static string AnimationPrefix(int subCategory) => subCategory switch
    {
        0 => "Fist",
        1 => "Dagger",
        2 => "Sword",
        3 => "Axe",
        4 => "Polearm",
        _ => "",
    };

    /// <summary>The idle animation of a weapon kind.</summary>
    public static string Idle(int subCategory) => AnimationPrefix(subCategory) + "Idle0";
}
