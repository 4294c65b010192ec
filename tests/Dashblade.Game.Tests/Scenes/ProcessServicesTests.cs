/*
 * Checks what has to outlast a scene: the process-wide services and the local account's id. The
 * first test starts in different scenes and changes between them, comparing instances and counts;
 * the second makes LocalSignIn repeatedly over the same preferences.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;
using Dashblade.Scenery;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Scenes;

public class ProcessServicesTests
{
    /// <summary>
    /// Destroyed objects and components are left out, so a duplicate that removes itself doesn't
    /// count once it is gone.
    /// </summary>
    static int Count<T>() where T : Component =>
        World.allObjects.Count(o => o.IsAlive() && o.GetComponent<T>().IsAlive());

    [Theory]
    [InlineData("Start")]
    [InlineData("MainMenu")]
    [InlineData("Survival")]
    [InlineData("Leaderboards")]
    public void WhicheverSceneStartsFirstTheProcessWideObjectsAreMadeOnceAndOutliveSceneChanges(string first)
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(prefs: new MemoryPreferences());
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf(first));
        host.Step(2);
        var store = ShopManager.instance;
        var reward = GotRewardPopup.instance;
        // Going back to MainMenu builds it again, which is where a second set of services would
        // appear.
        foreach (var next in new[] { "MainMenu", "Survival", "MainMenu" })
        {
            SceneManager.LoadScene(GameScenes.IndexOf(next));
            host.Step(3);
            // A count of one would also hold if the service were destroyed and made anew; the same
            // reference rules that out.
            Assert.Same(store, ShopManager.instance);
            Assert.Same(reward, GotRewardPopup.instance);
            Assert.Equal(1, Count<ShopManager>());
            Assert.Equal(1, Count<GotRewardPopup>());
            Assert.Equal(1, Count<AchievementManager>());
            Assert.Equal(1, Count<AudioManager>());
            Assert.Equal(1, Count<SocialSignIn>());
        }
        Assert.True(store.IsAlive() && store!.popup != null);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void TheLocalAccountKeepsOneIdFromTheFirstStartOnAndIsSignedIn()
    {
        var prefs = new MemoryPreferences();
        // The host is made only to put these preferences in place for LocalSignIn.
        _ = new HeadlessHost(prefs: prefs);
        var first = new LocalSignIn();
        Assert.False(string.IsNullOrEmpty(first.userId));
        Assert.Matches("^[0-9a-f]{32}$", first.userId);
        Assert.Equal(first.userId, prefs.GetString(LocalSignIn.IdKey));
        // A second instance reads the stored id instead of making another.
        Assert.Equal(first.userId, new LocalSignIn().userId);
        Assert.True(first.isSignedIn);
        // A stored id that isn't 32 lower-case hex digits is not taken over: userId still comes
        // out in that form, and the log tells of it.
        prefs.SetString(LocalSignIn.IdKey, "x'; DROP TABLE prefs;--");
        using var log = Log.Capture();
        Assert.Matches("^[0-9a-f]{32}$", new LocalSignIn().userId);
        Assert.Contains(log.texts, t => t.Contains("not valid"));
    }
}
