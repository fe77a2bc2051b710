/*
 * Checks particle emission, manual simulation, the editable particle array, seeding and drawing. A
 * host with a fixed 0.02 s frame makes time countable: 50 frames are one second, and the expected
 * counts are rate times elapsed time, less the particles past their lifetime. xUnit creates the
 * class anew for each test, so each one starts with its own host and disposes it at the end.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;

namespace Flipline.Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static ParticleEmitter MakeEmitter(float rate = 10, float life = 2)
    {
        var e = new SceneObject("fx").AddComponent<ParticleEmitter>();
        e.EmissionRate = rate;
        e.StartLifetime = life;
        return e;
    }

    [Fact]
    public void Emission_follows_the_rate_in_scaled_time_and_particles_die_at_the_end_of_their_life()
    {
        var e = MakeEmitter(rate: 10, life: 2);
        Assert.True(e.IsPlaying); // plays on start

        _host.RunFrames(50); // 1 s
        Assert.Equal(10, e.ParticleCount);
        _host.RunFrames(100); // 3 s: the first second's particles are gone
        Assert.Equal(20, e.ParticleCount);

        e.Stop();
        Assert.False(e.IsPlaying);
        _host.RunFrames(50);
        // Stopping ends emission, not the particles: those born between 2 s and 3 s live on until
        // 5 s at the latest, so 1 s later about 10 remain, and 60 frames more pass the last death.
        Assert.InRange(e.ParticleCount, 9, 11); // the youngest second is still alive
        _host.RunFrames(60);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);

        // Slowed time slows emission: 1 s of frames at scale 0.5 emits 5.
        e.Play();
        GameTime.Scale = 0.5f;
        _host.RunFrames(50);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void Simulate_keeps_particles_moving_while_time_stands_nearly_still()
    {
        var parent = MakeEmitter(rate: 20, life: 5);
        parent.StartSpeed = 2;
        var child = new SceneObject("child", parent.Transform).AddComponent<ParticleEmitter>();
        child.EmissionRate = 10;
        child.StartLifetime = 5;
        GameTime.Scale = 0.00001f;

        // 50 frames at this scale advance game time by 0.00001 s, far too little for a first
        // particle at 20 per second. The later Simulate calls pass RealDelta, which the scale does
        // not slow, and so add up to 1 s.
        _host.RunFrames(50);
        Assert.Equal(0, parent.ParticleCount);

        for (int i = 0; i < 50; i++)
        {
            _host.Step();
            parent.Simulate(GameTime.RealDelta);
        }
        Assert.Equal(20, parent.ParticleCount);
        Assert.Equal(10, child.ParticleCount); // children come along
        // Age is the energy used up so far, so the largest difference finds the first particle
        // emitted.
        var oldest = parent.Particles.MaxBy(p => p.StartEnergy - p.Energy);
        Assert.InRange(oldest.Position.Length(), 1.8f, 2.1f); // ~1 s at 2 m/s

        parent.Simulate(1f, withChildren: false);
        Assert.Equal(40, parent.ParticleCount);
        Assert.Equal(10, child.ParticleCount);

        // A restart drops the 40 particles first, so 0.5 s at 20 per second leaves 10 rather than
        // 50.
        parent.Simulate(0.5f, restart: true);
        Assert.Equal(10, parent.ParticleCount);
    }

    [Fact]
    public void Legacy_particle_list_round_trips_and_energy_marks_life()
    {
        var e = MakeEmitter(rate: 0, life: 1.5f);
        e.Emit(6);
        Assert.Equal(6, e.ParticleCount);
        Assert.Equal(1.5f, e.MaxEnergy);

        var list = e.Particles;
        Assert.All(list, p => Assert.Equal(e.MaxEnergy, p.Energy));
        list[0].Energy = e.MaxEnergy + 1; // raised by something else: stays, and is recognisable
        list[1].Energy = 0;               // dies
        list[2].Position = new Vector3(4, 5, 6);
        e.Particles = list;

        // Setting the array back drops the entry whose energy is 0, leaving 5. After 2 s the four
        // with 1.5 s are gone too, while the one raised to 2.5 s has 0.5 s left.
        var back = e.Particles;
        Assert.Equal(5, back.Length);
        Assert.Single(back, p => p.Energy > e.MaxEnergy);
        Assert.Single(back, p => p.Position == new Vector3(4, 5, 6));

        // Energy runs down with time; the one above the maximum outlives the rest.
        _host.RunFrames(100);
        Assert.Single(e.Particles);
    }

    [Fact]
    public void Emitters_with_the_same_seed_repeat_and_one_shot_emitters_end_after_their_duration()
    {
        var a = MakeEmitter(rate: 30);
        var b = MakeEmitter(rate: 30);
        a.Shape = b.Shape = ParticleShape.Sphere;
        a.Seed = b.Seed = 7;
        a.Looping = b.Looping = false;
        a.Duration = b.Duration = 0.5f;
        _host.RunFrames(25);
        Assert.Equal(a.Particles.Select(p => p.Velocity), b.Particles.Select(p => p.Velocity));
        // 30 per second for 0.5 s makes 15; one less is allowed because summed float frame times
        // may fall just short. The 2 s lifetime outlasts the remaining frames, so an unchanged
        // count afterwards means that emission has ended and isn't hidden by deaths.
        Assert.InRange(a.ParticleCount, 14, 15);
        _host.RunFrames(2);
        int emitted = a.ParticleCount;
        _host.RunFrames(10);
        Assert.False(a.IsPlaying);
        Assert.Equal(emitted, a.ParticleCount);
    }

    [Fact]
    public void Particles_are_drawn_as_camera_facing_quads()
    {
        var backend = new HeadlessRenderBackend();
        var system = RenderSystem.Install(_host.Director, backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var e = MakeEmitter(rate: 0);
        e.StartSpeed = 0;
        e.Emit(12);
        _host.Step();
        Assert.Equal(12, system.LastFrame.Particles);
        Assert.Equal(1, system.LastFrame.TransparentDraws);
        var quads = e.Billboards!;
        Assert.Equal(48, quads.UsedVertices);
        var t = quads.Triangles;
        var v = quads.Vertices;
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(Vector3.Dot(face, cam.Transform.Position - v[t[0]]) > 0, "quads face the camera");

        e.Transform.Position = new Vector3(0, 0, -50); // behind the camera now
        // Removes the 12 emitted in front of the camera, so that the count speaks for the 3 new
        // ones behind it.
        e.Clear();
        e.Emit(3);
        _host.Step();
        Assert.Equal(0, system.LastFrame.Particles);
    }
}
