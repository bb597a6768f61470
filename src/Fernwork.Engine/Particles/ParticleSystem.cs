using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Particles;

/// <summary>How <see cref="ParticleSystem.Stop"/> treats the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Alive particles finish their lives; the system stops playing when the last one dies.</summary>
    StopEmitting,

    /// <summary>Alive particles are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// A small particle emitter: particles are born at the emitter at <see cref="emissionRate"/> per
/// second, fly along the emitter's up axis (spread by <see cref="spreadAngle"/>) at
/// <see cref="startSpeed"/>, fade through <see cref="colorOverLifetime"/> and die after
/// <see cref="startLifetime"/> seconds. Each particle is drawn as a quad facing the emitter's forward
/// axis, textured with <see cref="texture"/> and tinted by its colour.
/// </summary>
public class ParticleSystem : Renderer
{
    private readonly List<Particle> _particles = new();
    private float _emitDebt;
    private float _time;

    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    public float emissionRate { get; set; } = 10f;

    public float startLifetime { get; set; } = 1f;

    public float startSpeed { get; set; } = 1f;

    public float startSize { get; set; } = 0.1f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>The colour a particle is multiplied by over its life, from birth (0) to death (1).</summary>
    public ParticleGradient colorOverLifetime { get; set; } = new();

    /// <summary>Half-angle of the emission cone around the emitter's up axis, in degrees.</summary>
    public float spreadAngle { get; set; }

    public int maxParticles { get; set; } = 1000;

    /// <summary>Seconds of one emission cycle; without <see cref="loop"/> emission ends after it.</summary>
    public float duration { get; set; } = 5f;

    public bool loop { get; set; } = true;

    public bool playOnAwake { get; set; } = true;

    public Texture2D? texture { get; set; }

    /// <summary>
    /// When set, particles live in this transform's space instead of the emitter's: they are born where
    /// the emitter is and then move with that transform, not with the emitter (a trail behind a moving
    /// emitter that still follows the UI element it decorates).
    /// </summary>
    public Transform? customSimulationSpace { get; set; }

    public bool isPlaying { get; private set; }

    public bool isEmitting { get; private set; }

    public bool isPaused { get; private set; }

    public int particleCount => _particles.Count;

    /// <summary>The live particles, in the emitter's local space.</summary>
    public IReadOnlyList<Particle> particles => _particles;

    protected override void Awake()
    {
        if (playOnAwake) Play(false);
    }

    protected internal override void Update()
    {
        if (isPaused || !isPlaying) return;
        Simulate(Time.deltaTime);
    }

    /// <summary>Starts (or resumes) emitting, on this system and, with <paramref name="withChildren"/>, on those below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (!ps.isPlaying)
            {
                ps._time = 0f;
                ps._emitDebt = 0f;
            }
            ps.isPlaying = true;
            ps.isEmitting = true;
            ps.isPaused = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps.isPaused = true;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.isEmitting = false;
            ps.isPaused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._particles.Clear();
            if (ps._particles.Count == 0) ps.isPlaying = false;
        }
    }

    /// <summary>Removes every live particle; emission goes on if it was on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps._particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < maxParticles; i++) _particles.Add(NewParticle());
        if (_particles.Count > 0 && !isPlaying)
        {
            isPlaying = true;
            isEmitting = false;
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds: ageing, moving, dying, then emitting.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        if (isEmitting)
        {
            _time += dt;
            if (!loop && _time >= duration) isEmitting = false;
            _emitDebt += emissionRate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (_particles.Count < maxParticles) _particles.Add(NewParticle());
            }
        }
        if (!isEmitting && _particles.Count == 0) isPlaying = false;
    }

    private Particle NewParticle()
    {
        var dir = new Vector3(0f, 1f, 0f);
        if (spreadAngle > 0f)
        {
            var tilt = EngineRandom.Range(0f, spreadAngle) * MathF.PI / 180f;
            var turn = EngineRandom.Range(0f, MathF.Tau);
            dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        }
        var position = Vector3.Zero;
        var velocity = dir * startSpeed;
        if (customSimulationSpace is { IsAlive: true } space)
        {
            var toSpace = transform.localToWorldMatrix * space.worldToLocalMatrix;
            position = Vector3.Transform(Vector3.Zero, toSpace);
            velocity = Vector3.TransformNormal(velocity, toSpace);
        }
        return new Particle { position = position, velocity = velocity, lifetime = MathF.Max(startLifetime, 1e-4f), size = startSize };
    }

    /// <summary>The colour of a particle now: the start colour times the gradient at its age.</summary>
    public Color ColorOf(in Particle p) => startColor * colorOverLifetime.Evaluate(p.age / p.lifetime);

    private List<ParticleSystem> Targets(bool withChildren)
    {
        if (!withChildren) return [this];
        // Every system in the subtree, inactive ones included, as starting a parent effect does.
        return [.. gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
    }

    internal override Texture? AppendTriangles(List<(Vector3 Position, Color32 Color, Vector2 Uv)> into)
    {
        if (_particles.Count == 0) return null;
        var m = customSimulationSpace is { IsAlive: true } space ? space.localToWorldMatrix : transform.localToWorldMatrix;
        foreach (var p in _particles)
        {
            var h = p.size * 0.5f;
            Color32 c = ColorOf(p);
            var bl = (Vector3.Transform(p.position + new Vector3(-h, -h, 0f), m), c, new Vector2(0f, 0f));
            var tl = (Vector3.Transform(p.position + new Vector3(-h, h, 0f), m), c, new Vector2(0f, 1f));
            var tr = (Vector3.Transform(p.position + new Vector3(h, h, 0f), m), c, new Vector2(1f, 1f));
            var br = (Vector3.Transform(p.position + new Vector3(h, -h, 0f), m), c, new Vector2(1f, 0f));
            into.Add(bl);
            into.Add(tl);
            into.Add(tr);
            into.Add(tr);
            into.Add(br);
            into.Add(bl);
        }
        return texture ?? material?.mainTexture;
    }
}
