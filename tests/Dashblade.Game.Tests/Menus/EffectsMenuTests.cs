/*
 * Drives the settings screen and its effects page in a headless game, with preferences kept in
 * memory. The main menu scene is loaded first, then named objects are tapped at their place on the
 * screen, and after a few frames the test compares the visible text with the stored numbers and
 * the open state of both popups.
 */
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Menus;

public class EffectsMenuTests
{
    /// <summary>
    /// The preference is set before the host takes the store, and the scenes are installed before
    /// one is looked up by name and loaded.
    /// </summary>
    static HeadlessHost Start(MemoryPreferences prefs)
    {
        prefs.SetInt("RemoveAds", 1);
        var host = new HeadlessHost(prefs: prefs);
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("MainMenu"));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Looks from the end of the object list for a live, active match, so a newer object wins over
    /// an older one of the same name.
    /// </summary>
    static void Tap(HeadlessHost host, string objectName)
    {
        var go = World.allObjects.LastOrDefault(o => o.IsAlive() && o.activeInHierarchy && o.name == objectName);
        Assert.True(go != null, $"no active object '{objectName}'");
        var c = go!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(3);
    }

    static string Choice(string row) =>
        World.allObjects.Last(o => o.IsAlive() && o.name == row).transform.Find("Choice")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void EachRowStepsThroughItsChoicesStoresThemAndTheBackKeyClosesOnlyThePage()
    {
        var prefs = new MemoryPreferences();
        var host = Start(prefs);
        Tap(host, "Settings");
        var settings = (SettingsMenu)World.allObjects.Last(o => o.IsAlive() && o.name == "SettingsMenu").GetComponent<PopUp>()!;
        Assert.True(settings.isOpen);
        Tap(host, "EffectsButton");
        Assert.True(settings.effects!.isOpen);

        Assert.Equal("Full", Choice("screenShake"));
        // The choices wrap: one tap from Full gives Off, stored as 0, and the next gives Low,
        // stored as 1. The default of -1 would show a missing key.
        Tap(host, "screenShake");
        Assert.Equal(("Off", 0), (Choice("screenShake"), prefs.GetInt("screenShake", -1)));
        Tap(host, "screenShake");
        Assert.Equal(("Low", 1), (Choice("screenShake"), prefs.GetInt("screenShake", -1)));
        Tap(host, "colourPalette");
        Tap(host, "colourPalette");
        Assert.Equal(("Deuteranopia", 2), (Choice("colourPalette"), PlaySettings.paletteIndex));
        Tap(host, "speedAssist");
        Assert.Equal("Runs with the speed assist are marked as assisted.", settings.effects.assistNote!.text);

        host.input.KeyDown(Key.Escape);
        host.Step(3);
        Assert.False(settings.effects.isOpen);
        Assert.True(settings.isOpen);

        // Closing the settings closes a page left open on them.
        Tap(host, "EffectsButton");
        settings.Close();
        host.Step(30);
        Assert.False(settings.effects.isOpen);
        Assert.False(settings.effects.gameObject.activeSelf);
    }
}
