/*
 * Steps particle systems through simulated frames and checks how many particles live and which
 * state the system reports. Make builds each system with a fixed seed, and the host then advances
 * time in steps of known length. A system starts playing without a call to Play. After Stop it is
 * neither playing nor stopped until its last particle has died.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Rendering;

public class ParticleSystemTests : EngineTestBase
{
    private ParticleSystem Make(bool loop, float duration, float lifetime, float rate)
    {
        var ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RateOverTime = rate;
        // With automatic seeding on, two systems set up alike would differ, and the comparison of
        // positions in the last test would fail.
        ps.UseAutoRandomSeed = false;
        return ps;
    }

    /// <summary>
    /// At 20 particles a second living 0.5 s, 10 are alive at any time. At 1.2 s only those born
    /// between 0.7 and 1.0 remain, 0.3 * 20 = 6, and the last of them dies at 1.5 s.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, bool, int> Runs => new()
    {
        // after 'seconds' of 0.05 s frames: still playing? how many alive?
        { "emitting within its duration", false, 1, 0.5f, 0.5f, true, 10 },
        { "duration over, last particles still alive", false, 1, 0.5f, 1.2f, true, 6 },
        { "duration over and every particle dead", false, 1, 0.5f, 1.6f, false, 0 },
        { "a loop never stops", true, 1, 0.5f, 10, true, 10 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_ends_once_its_duration_has_passed_and_its_particles_have_died(string why, bool loop, float duration, float lifetime, float seconds, bool playing, int alive)
    {
        var ps = Make(loop, duration, lifetime, rate: 20);
        Host.RunFor(seconds, 0.05f);
        Assert.True(ps.IsPlaying == playing, $"{why}: IsPlaying is {ps.IsPlaying}");
        // One particle more or less is allowed, because births and deaths can fall on either side
        // of a frame.
        Assert.True(Math.Abs(ps.ParticleCount - alive) <= 1, $"{why}: {ps.ParticleCount} alive, about {alive} expected");
        Assert.Equal(!playing, ps.IsStopped);
    }

    [Fact]
    public void Stopping_ends_emission_at_once_and_lets_the_particles_out_live()
    {
        var ps = Make(true, 5, 1, 10);
        ps.Main.StartSpeed = 2;
        ps.Main.StartColor = Color.Green;
        // The burst at time 0 gives exactly 5 after one step, which is too short for the rate of
        // 10 a second to add another.
        ps.Emission.Bursts.Add(new ParticleSystem.Burst(0, 5));
        Host.Step();
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(2, p.Velocity.Length(), 4);
            Assert.Equal(Color.Green, p.StartColor);
        });
        Host.RunFor(0.5f, 0.05f);
        int count = ps.ParticleCount;
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsStopped);
        Host.Step();
        Assert.True(ps.ParticleCount <= count);
        // 1.1 s outlasts the lifetime of 1 s, so even a particle born just before Stop is gone.
        Host.RunFor(1.1f, 0.05f);
        Assert.True(ps.IsStopped);
        ps.Play();
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Simulation_speed_and_the_particle_cap_apply_and_a_seed_repeats_a_run()
    {
        var a = Make(true, 5, 10, 100);
        var b = Make(true, 5, 10, 100);
        a.Main.SimulationSpeed = 2;
        b.Main.MaxParticles = 30;
        Host.RunFor(0.5f, 0.05f);
        // Half a second at double speed is one simulated second, giving 100 particles, and the
        // lifetime of 10 s lets none die. The other system would reach 50 but is held at 30.
        Assert.Equal(100, a.ParticleCount);
        Assert.Equal(30, b.ParticleCount);
        var c = Make(true, 5, 10, 100);
        c.Main.SimulationSpeed = 2;
        // Simulate advances the system directly, without host frames.
        c.Simulate(0.5f);
        var d = Make(true, 5, 10, 100);
        d.Main.SimulationSpeed = 2;
        d.Simulate(0.5f);
        Assert.Equal(c.Particles.ToArray().Select(p => p.Position), d.Particles.ToArray().Select(p => p.Position));
        // Make adds only the particle system, so its renderer must come along with it.
        Assert.NotNull(a.GetComponent<ParticleSystemRenderer>());
    }
}
