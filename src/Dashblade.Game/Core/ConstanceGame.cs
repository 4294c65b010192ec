/*
 * Exposes four flags and two indexes under static names while storing them per world. Each
 * property goes through worldState.value to one shared WorldState object, so a value set in one
 * world is not seen in another.
 */
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Flags of the world; nothing in the game sets them.</summary>
public static class ConstanceGame
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public bool isCompleteFirebase;
        public bool isHeroTry;
        public bool isOkShowAds;
        public bool isBikeTry;
        public int indexHeroTry;
        public int indexBikeTry;
    }

    /// <summary>
    /// The factory leaves the fields at their defaults, so a new world starts with its flags false
    /// and its indexes 0.
    /// </summary>
    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    /// <summary>
    /// Getter and setter both look up worldState.value on each call, so no reference to one world's
    /// values is held here.
    /// </summary>
    public static bool IS_COMPLETE_FIREBASE { get => worldState.value.isCompleteFirebase; set => worldState.value.isCompleteFirebase = value; }
    public static bool IS_HERO_TRY { get => worldState.value.isHeroTry; set => worldState.value.isHeroTry = value; }
    public static bool IS_OK_SHOW_ADS { get => worldState.value.isOkShowAds; set => worldState.value.isOkShowAds = value; }
    public static bool IS_BIKE_TRY { get => worldState.value.isBikeTry; set => worldState.value.isBikeTry = value; }
    public static int INDEX_HERO_TRY { get => worldState.value.indexHeroTry; set => worldState.value.indexHeroTry = value; }
    public static int INDEX_BIKE_TRY { get => worldState.value.indexBikeTry; set => worldState.value.indexBikeTry = value; }
}
