/*
 * Checks particle emitters and trails by running a headless host for a known number of frames, 60
 * to the second, and comparing counts, positions and velocities with values worked out by hand.
 * Emitter builds the emitter under test and applies its settings before adding it to an object;
 * the colour and size test needs no host at all.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.Tests.Rendering;

public sealed class EffectTests
{
    private static ParticleEmitter Emitter(HeadlessHost host, Action<ParticleEmitter> setup)
    {
        // SceneObject takes no world argument, so the host's world is made the current one before
        // the object is created.
        host.World.MakeCurrent();
        var o = new SceneObject("fx");
        var e = new ParticleEmitter();
        // Must come before AddComponent: the burst test expects its 12 particles before any frame
        // has run.
        setup(e);
        o.AddComponent(e);
        return e;
    }

    private static Vector3[] Positions(ParticleEmitter e) => e.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void Particles_repeat_for_a_seed_and_differ_for_another()
    {
        // Each run has a host of its own, and the seed goes to that host, not to the emitter.
        Vector3[] Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            var e = Emitter(host, x => { x.Rate = 20f; x.Spread = 1f; x.Speed = 2f; x.SpeedRandom = 1f; x.Lifetime = 5f; });
            host.RunFrames(30);
            return Positions(e);
        }
        var a = Run(4);
        Assert.Equal(10, a.Length); // 20 per second for half a second
        Assert.Equal(a, Run(4));
        Assert.NotEqual(a, Run(5));
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_falls_under_gravity()
    {
        using var host = new HeadlessHost();
        var e = Emitter(host, x => { x.Rate = 0f; x.Burst = 12; x.Lifetime = 0.5f; x.Spread = 0f; x.Speed = 1f; x.Gravity = 10f; });
        Assert.Equal(12, e.ParticleCount);
        // A quarter of a second: gravity takes 2.5 off a starting speed of at most 1, so every
        // particle is falling.
        host.RunFrames(15);
        Assert.Equal(12, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f, "gravity should have turned the particle downward"));
        // Makes 31 frames, about 0.517 seconds, just past the lifetime of 0.5.
        host.RunFrames(16);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsEmitting); // looping with rate 0: still playing, nothing to show
    }

    [Fact]
    public void Emission_respects_duration_cap_and_stop()
    {
        using var host = new HeadlessHost();
        var once = Emitter(host, x => { x.Rate = 60f; x.Looping = false; x.Duration = 0.5f; x.Lifetime = 10f; });
        var capped = Emitter(host, x => { x.Rate = 600f; x.MaxParticles = 25; x.Lifetime = 10f; });
        host.RunFrames(60);
        // 60 per second for 0.5 seconds is 30, with one particle of leeway for rounding at the
        // ends.
        Assert.InRange(once.ParticleCount, 29, 31);
        Assert.False(once.IsEmitting);
        // Emission is over, but particles that last 10 seconds keep the effect alive.
        Assert.True(once.IsAlive);
        Assert.Equal(25, capped.ParticleCount);

        // Stop comes first, as an emitter still running at 600 per second would refill after the
        // clear.
        capped.Stop();
        capped.Clear();
        host.RunFrames(5);
        Assert.Equal(0, capped.ParticleCount);
        Assert.False(capped.IsAlive);
    }

    [Fact]
    public void Colour_and_size_follow_life()
    {
        var e = new ParticleEmitter { StartColor = new Color(1f, 0f, 0f, 1f), EndColor = new Color(0f, 0f, 1f, 0f), EndSizeFactor = 0f };
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), e.ColorAt(0.5f));
        var p = new Particle { Age = 0.75f, Lifetime = 1f, Size = 2f };
        // Three quarters through life with an end factor of 0 leaves a quarter of the size: 2 *
        // 0.25 = 0.5.
        Assert.Equal(0.5f, e.SizeAt(p), 4);
    }

    [Fact]
    public void Trails_record_spaced_points_drop_old_ones_and_restart_when_re_enabled()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("mover");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i * 0.2f, 0f, 0f); // 0.2 per frame: every third frame lays a point
            host.RunFrame();
        }
        // Points are laid at x = 0, 0.6, 1.2 and 1.8, and ten frames are too short for one to
        // expire.
        Assert.Equal(4, trail.PointCount);
        for (int i = 1; i < trail.PointCount; i++)
            Assert.True(Vector3.Distance(trail.GetPoint(i - 1), trail.GetPoint(i)) >= 0.5f - 1e-4f);

        host.RunFrames(40); // standing still past the trail time: only the point where it stands is left
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(o.Transform.Position, trail.GetPoint(0));

        o.Transform.Position = new Vector3(5f, 0f, 0f);
        host.RunFrame();
        trail.Enabled = false;
        // Moved while disabled, so a trail that kept its old points would draw a streak from 5 to
        // 50.
        o.Transform.Position = new Vector3(50f, 0f, 0f);
        trail.Enabled = true;
        host.RunFrame();
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(50f, 0f, 0f), trail.GetPoint(0));
    }
}
