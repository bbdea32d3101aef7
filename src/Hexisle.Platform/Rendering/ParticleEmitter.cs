using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    public readonly float LifeFraction => Lifetime > 0f ? Maths.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// Emits particles from its object's position: a steady rate while playing and a burst on each
/// <see cref="Play"/>. Particles move in world space under gravity and fade through the colour over life.
/// Simulation runs in the world's frame (after updates), with the world's random numbers, so headless runs repeat.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private float _playTime;
    internal bool Registered;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once by each <see cref="Play"/>.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1f;
    public float LifetimeRandom { get; set; }
    public float Speed { get; set; } = 2f;
    public float SpeedRandom { get; set; }
    public float Size { get; set; } = 0.2f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Downward acceleration in units per second squared (negative floats upward).</summary>
    public float Gravity { get; set; }

    /// <summary>0 sends every particle along the object's up axis, 1 in any direction.</summary>
    public float Spread { get; set; } = 0.3f;

    /// <summary>Radius of the sphere particles start in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>How long a play emits at <see cref="Rate"/>; ignored when <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public int MaxParticles { get; set; } = 500;

    /// <summary>Particles are drawn additively (glows, sparks) instead of alpha-blended.</summary>
    public bool Additive { get; set; }

    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles remain.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public Color ColorAt(float lifeFraction) => Color.Lerp(StartColor, EndColor, lifeFraction);
    public float SizeAt(in Particle p) => p.Size * Maths.LerpUnclamped(1f, EndSizeFactor, p.LifeFraction);

    /// <summary>Starts emitting and sends out the burst.</summary>
    public void Play()
    {
        IsEmitting = true;
        _playTime = 0f;
        _emitCarry = 0f;
        EnsureRegistered();
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether or not the emitter is playing.</summary>
    public void EmitNow(int count)
    {
        EnsureRegistered();
        for (int i = 0; i < count; i++) Emit();
    }

    protected internal override void OnEnable()
    {
        EnsureRegistered();
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        _count = 0;
        SceneObject.World.GetSystem<ParticleSimulation>().Remove(this);
    }

    private void EnsureRegistered()
    {
        if (!Registered && IsActiveAndEnabled) SceneObject.World.GetSystem<ParticleSimulation>().Add(this);
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;

        if (!IsEmitting) return;
        float emitFor = dt;
        if (!Looping)
        {
            emitFor = MathF.Min(dt, MathF.Max(0f, Duration - _playTime));
            _playTime += dt;
            if (_playTime >= Duration) IsEmitting = false;
        }
        _emitCarry += Rate * emitFor;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            Emit();
        }
    }

    private void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 1)));
        var rng = SceneObject.World.Random;
        Vector3 up = Transform.Up;
        Vector3 dir = Maths.NormalizeSafe(Vector3.Lerp(up, rng.OnUnitSphere(), Maths.Clamp01(Spread)));
        if (dir == Vector3.Zero) dir = up;
        _particles[_count++] = new Particle
        {
            Position = Transform.Position + (ShapeRadius > 0f ? rng.InsideUnitSphere() * ShapeRadius : Vector3.Zero),
            Velocity = dir * (Speed + rng.Range(-SpeedRandom, SpeedRandom)),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, Lifetime + rng.Range(-LifetimeRandom, LifetimeRandom)),
            Size = Size,
        };
    }
}

/// <summary>Advances every live emitter once per frame, after updates and routines.</summary>
public sealed class ParticleSimulation : WorldSystem
{
    private readonly List<ParticleEmitter> _emitters = new();

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Add(ParticleEmitter e)
    {
        if (e.Registered) return;
        e.Registered = true;
        _emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e)
    {
        if (!e.Registered) return;
        e.Registered = false;
        _emitters.Remove(e);
    }

    protected internal override void AfterUpdate()
    {
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(dt);
    }
}
