/*
 * Sends two taps into the input probe scene and checks that its figure receives both and draws
 * itself.
 */
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Scenes;

public class InputProbeSceneTests
{
    [Fact]
    public void TapsReachTheFigureThroughTheBus()
    {
        var host = new HeadlessHost();
        // The bus is static; clearing it keeps one from an earlier test from serving this scene.
        ObserverCenter.instance = null;
        SceneManager.SetBuildList(new[] { InputProbeScene.Create() });
        SceneManager.LoadImmediately(0);
        host.Step(2);
        var figure = GameObject.Find("ProbeFigure")!.GetComponent<InputProbeFigure>()!;
        host.input.Tap(1000, 100).Tap(100, 100);
        host.Step(2);
        Assert.Equal(2, figure.received);
        // The second tap, at x 100, is the last one, so the side is the left, -1.
        Assert.Equal(-1, figure.lastSide);
        var mesh = new MeshData();
        figure.BuildMesh(mesh);
        Assert.True(mesh.triangleCount > 20);
    }
}
