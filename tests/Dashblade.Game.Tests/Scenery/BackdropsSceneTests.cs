/*
 * Runs the backdrop scene through its effect cycle and its key switches, and requires that it logs
 * no error or warning. The background id counts from 0, so key 2 selects id 1.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Scenery;

public class BackdropsSceneTests
{
    [Fact]
    public void TheSceneSwitchesStreetsByKeyAndFiresEffectsWithoutErrors()
    {
        var host = new HeadlessHost();
        SetupManager.backgroundId = 0;
        GameScenes.Install();
        SceneManager.LoadImmediately(Array.IndexOf(GameScenes.names, BackdropsScene.Name));
        // Capture starts after loading, so only messages from the running scene count towards the
        // checks at the end.
        using var log = Log.Capture();
        host.StepSeconds(9f); // every effect of the cycle once
        host.input.KeyDown(Key.Alpha2);
        host.Step(2);
        Assert.Equal(1, SetupManager.backgroundId);
        Assert.Contains(World.allObjects, g => g.name == "BackdropNight" && g.activeInHierarchy);
        Assert.DoesNotContain(World.allObjects, g => g.name == "BackdropDusk" && g.activeInHierarchy);
        host.input.KeyDown(Key.Alpha3);
        host.StepSeconds(3f);
        Assert.Contains(World.allObjects, g => g.name == "BackdropDawn" && g.activeInHierarchy);
        Assert.Empty(log.errors);
        Assert.Equal(0, log.all.Count(l => l.level == LogLevel.Warning));
    }
}
