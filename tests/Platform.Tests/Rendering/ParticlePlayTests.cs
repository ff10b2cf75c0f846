/*
 * Checks how playing, stopping and restarting particle systems spreads to child systems and what
 * it does to their particles. The tests use effects from one helper that emit nothing but bursts
 * and whose particles outlive the test, so every count can be worked out by hand. Time moves only
 * through engine steps, 60 to the second.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ParticlePlayTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Engine engine;
    private readonly HeadlessBackends backends;

    public ParticlePlayTests()
    {
        engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));
        backends = Presentation.InstallHeadless(engine);
        new GameObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose()
    {
        // The engine goes first, since its settings path lies inside the folder that is deleted
        // next.
        engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The number counts splash, ring and drops. The holder has no particle system of its own, so
    /// reaching drops means searching past it.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void PlayingWithChildrenPlaysEverySystemBelowTheObject(bool withChildren, int playing)
    {
        var splash = Effect("splash", null);
        var ring = Effect("ring", splash.Transform);
        var holder = new GameObject("holder", splash.Transform);
        var drops = Effect("drops", holder.Transform);
        var elsewhere = Effect("elsewhere", null);

        splash.Play(withChildren);
        Assert.Equal(playing, new[] { splash, ring, drops }.Count(ps => ps.IsPlaying));
        // No step has run, so the burst at time 0 must be emitted by Play itself, one particle for
        // each child.
        Assert.Equal(withChildren ? 2 : 0, ring.ParticleCount + drops.ParticleCount);
        Assert.False(elsewhere.IsPlaying);
    }

    [Fact]
    public void RestartingAPlayingSystemEmitsFromTheStartOfItsCycleAgainAndKeepsItsLivingParticles()
    {
        var splash = Effect("splash", null);
        var child = Effect("ring", splash.Transform);
        splash.Bursts.Add(new ParticleBurst(0.5f, 3));
        splash.Play(withChildren: true);
        engine.Step(24); // 0.4 s: the opening burst only
        Assert.Equal(1, splash.ParticleCount);

        splash.Restart();
        Assert.Equal(2, splash.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        engine.Step(12); // 0.6 s since the first play, 0.2 s since the restart: the mid-cycle burst waits
        Assert.Equal(2, splash.ParticleCount);
        // 12 + 19 = 31 steps are about 0.52 s after the restart, just past the burst at 0.5 s, so
        // its 3 particles join the 2 already there.
        engine.Step(19);
        Assert.Equal(5, splash.ParticleCount);
        engine.Step(40); // past the cycle's end: no longer playing, particles live on
        Assert.False(splash.IsPlaying);
        Assert.True(splash.IsAlive);

        // A stopped system restarts as a play; restarting it alone leaves the child as it is.
        child.Stop(clear: true);
        splash.Restart(withChildren: false);
        Assert.True(splash.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.Equal(6, splash.ParticleCount);
        engine.Step();
        // Six particles of four vertices each make 24; the child was cleared and adds none.
        Assert.Contains(backends.Render.Draws, d => d.Material == DefaultMaterials.Particle && d.Mesh.VertexCount == 24);
    }

    [Fact]
    public void RestartingAWarmSystemAndItsChildrenAllocatesNothing()
    {
        var splash = Effect("splash", null);
        Effect("ring", splash.Transform);
        // A first restart and two steps get first-use allocations out of the way before measuring.
        splash.Restart();
        engine.Step(2);
        long bytes = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                splash.Restart();
            }
        });
        Assert.Equal(0, bytes);
    }

    // A one-second, non-looping effect with one long-lived particle at its start.
    private static ParticleSystem Effect(string name, Transform? parent)
    {
        // With a zero rate only bursts emit, and a lifetime of 100 s keeps particles from expiring
        // during a test.
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 100f;
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        return ps;
    }
}
