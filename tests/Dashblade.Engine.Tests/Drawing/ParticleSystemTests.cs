/*
 * Runs a ParticleSystem on a host with a fixed step of 0.1 seconds and checks particle counts
 * after a known number of steps. System builds the host and the component together, with emission
 * off and a long lifetime, so a test sees only the particles it asks for. Emission, bursts,
 * lifetime, pool size, gravity and time scale are each isolated by overriding a few of those
 * settings.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Drawing;

public class ParticleSystemTests
{
    static (HeadlessHost host, ParticleSystem ps) System(Action<ParticleSystem> init)
    {
        var host = new HeadlessHost(fixedDelta: 0.1f);
        var ps = new GameObject("P").AddComponent<ParticleSystem>(p =>
        {
            p.startLifetime = 100f;
            p.emissionRate = 0;
            // Runs after the defaults, so a test can replace the lifetime or the rate before the
            // component starts.
            init(p);
        });
        return (host, ps);
    }

    [Theory]
    [InlineData(10f, 10, 10)]
    [InlineData(25f, 4, 10)]
    [InlineData(3f, 10, 3)]
    public void EmissionRateEmitsOverTime(float rate, int steps, int expected)
    {
        var (host, ps) = System(p => p.emissionRate = rate);
        host.Step(steps);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void BurstsFireAtTheirTimesAndAgainEachLoop()
    {
        var (host, ps) = System(p =>
        {
            p.duration = 1f;
            p.bursts = new() { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) };
        });
        host.Step(1);
        Assert.Equal(5, ps.particleCount);
        host.Step(5);
        Assert.Equal(8, ps.particleCount);
        // Eleven steps reach 1.1 seconds, past the 1 second duration, so the burst at time 0 fires
        // again and 8 becomes 13.
        host.Step(5); // into the second loop
        Assert.Equal(13, ps.particleCount);
    }

    [Fact]
    public void ANonLoopingSystemStopsAfterItsDuration()
    {
        var (host, ps) = System(p =>
        {
            p.loop = false;
            p.duration = 0.5f;
            p.emissionRate = 10;
        });
        host.Step(20);
        Assert.False(ps.isPlaying);
        // Twenty steps cover 2 seconds, but only the first 0.5 emits: 10 per second gives 5.
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndStopKeepsTheLiving()
    {
        var (host, ps) = System(p =>
        {
            p.playOnAwake = false;
            // Lies between three steps (0.3) and four (0.4), so rounding cannot decide on which
            // step the particles die.
            p.startLifetime = 0.35f;
        });
        ps.Emit(7);
        ps.Stop();
        host.Step(3);
        Assert.Equal(7, ps.particleCount);
        host.Step(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ThePoolCapsTheCount()
    {
        var (_, ps) = System(p => p.maxParticles = 16);
        ps.Emit(40);
        Assert.Equal(16, ps.particleCount);
    }

    [Fact]
    public void GravityPullsParticlesDownAndTheyMeshAsSmallShapes()
    {
        var (host, ps) = System(p =>
        {
            p.playOnAwake = false;
            p.startSpeedMin = p.startSpeedMax = 0;
            p.gravity = 10f;
            p.shape = ParticleShape.Square;
        });
        ps.transform.position = new Vector2(3, 4);
        ps.Emit(1);
        host.Step(5);
        var mesh = new MeshData();
        ps.BuildMesh(mesh);
        Assert.Equal(2, mesh.triangleCount);
        var y = mesh.vertices.Average(v => v.Y);
        // Falling from rest at 10 for 0.5 seconds covers about 1.25 units, so a drop of 1 leaves
        // room for the error of stepped integration.
        Assert.True(y < 4f - 1f, $"particle at y {y} has not fallen");
    }

    [Fact]
    public void TimeScaleSlowsTheSimulationUnlessUnscaled()
    {
        var (host, ps) = System(p => p.emissionRate = 10);
        Time.timeScale = 0;
        host.Step(10);
        Assert.Equal(0, ps.particleCount);
        ps.useUnscaledTime = true;
        host.Step(10);
        Assert.Equal(10, ps.particleCount);
    }
}
