using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Particles;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static ParticleSystem Emitter(string name, Transform? parent = null, float rate = 10f, float lifetime = 1f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        return ps;
    }

    [Fact]
    public void Particles_are_born_at_the_rate_move_at_the_start_speed_and_die_after_their_lifetime()
    {
        using var h = new EngineTestHost(frameDelta: 0.05f);
        var ps = Emitter("fx", rate: 20f, lifetime: 0.5f);
        ps.startSpeed = 2f;

        h.Step(10); // 0.5 s: 10 born, the oldest at the end of its life
        Assert.InRange(ps.particleCount, 9, 10);
        var oldest = ps.particles.MaxBy(static p => p.age);
        Assert.Equal(oldest.age * 2f, oldest.position.Y, 3);
        Assert.Equal(0f, oldest.position.X, 3);

        h.Step(20); // steady state: the rate times the lifetime
        Assert.InRange(ps.particleCount, 9, 10);
        Assert.All(ps.particles, static p => Assert.True(p.age < 0.5f));
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_finish_while_stop_and_clear_removes_them_at_once()
    {
        using var h = new EngineTestHost(frameDelta: 0.05f);
        var a = Emitter("a");
        var b = Emitter("b");
        h.Step(10);
        Assert.True(a.particleCount > 0 && b.particleCount > 0);

        a.Stop();
        b.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, b.particleCount);
        Assert.False(b.isPlaying);
        var left = a.particleCount;
        Assert.True(a.isPlaying);
        Assert.False(a.isEmitting);

        h.Step(2);
        Assert.Equal(left, a.particleCount); // none born, none old enough to die
        h.Step(30);
        Assert.Equal(0, a.particleCount);
        Assert.False(a.isPlaying);
        Assert.Equal(0, b.particleCount);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_children_unless_told_not_to()
    {
        using var h = new EngineTestHost(frameDelta: 0.05f);
        var root = Emitter("root");
        var child = Emitter("child", root.transform);
        root.playOnAwake = false;
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

        root.Play(withChildren: false);
        Assert.True(root.isEmitting);
        Assert.False(child.isEmitting);

        root.Play();
        h.Step(5);
        Assert.True(child.particleCount > 0);
        root.Clear();
        Assert.Equal(0, root.particleCount + child.particleCount);
        Assert.True(child.isEmitting);
        root.Stop();
        Assert.False(child.isEmitting);
    }

    [Fact]
    public void Colour_over_life_tints_each_particle_by_its_age_and_every_particle_is_drawn_as_a_quad()
    {
        using var h = new EngineTestHost(frameDelta: 0.05f);
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        var ps = Emitter("fx", rate: 0f, lifetime: 1f);
        ps.colorOverLifetime = new ParticleGradient(Color.white, new Color(1f, 0f, 0f, 0f));
        ps.Emit(3);
        ps.Simulate(0.5f);

        var p = ps.particles[0];
        var c = ps.ColorOf(p);
        Assert.Equal(1f, c.r, 3);
        Assert.Equal(0.5f, c.g, 3);
        Assert.Equal(0.5f, c.a, 3);

        var world = FrameBuilder.Build(1280, 720)[0];
        Assert.Equal(3 * 6, world.Vertices.Count);
        Assert.All(world.Vertices, static v => Assert.Equal(new Color32(255, 128, 128, 128), v.Color));
    }
}
