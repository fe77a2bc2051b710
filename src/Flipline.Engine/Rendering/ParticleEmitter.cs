using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Out of a disc of <see cref="ParticleEmitter.Radius"/>, within <see cref="ParticleEmitter.ConeAngle"/> of the object's forward axis.</summary>
    Cone,
    /// <summary>Outwards in every direction from a ball of <see cref="ParticleEmitter.Radius"/>.</summary>
    Sphere,
}

/// <summary>One live particle, in world space. <see cref="Energy"/> is the life it has left in seconds.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Energy;
    public float StartEnergy;
}

/// <summary>
/// Emits particles drawn as camera-facing quads. Particles advance by scaled time after each
/// frame's updates (or by real time with <see cref="UseRealTime"/>); <see cref="Simulate"/> moves
/// them on by any time, which keeps them moving while the game is slowed down.
/// </summary>
public sealed class ParticleEmitter : RenderComponent
{
    /// <summary>Largest number of particles one emitter can draw (four 16-bit-indexed vertices each).</summary>
    public const int ParticleLimit = DynamicMesh.MaxVertices / 4;

    /// <summary>Particles started per second while playing.</summary>
    public float EmissionRate = 10f;
    public Color StartColor = Color.White;

    /// <summary>Multiplies the colour at the end of a particle's life (blended in over its life); transparent white fades out.</summary>
    public Color EndTint = new(1, 1, 1, 0);

    /// <summary>Full width of a particle quad in metres.</summary>
    public float StartSize = 0.3f;

    /// <summary>Size at the end of life, as a multiple of the start size.</summary>
    public float EndSize = 1f;

    /// <summary>Seconds a particle lives (its starting energy).</summary>
    public float StartLifetime = 2f;

    /// <summary>0…1: lifetimes are shortened by up to this fraction at random.</summary>
    public float LifetimeVariation;

    public float StartSpeed = 3f;

    /// <summary>0…1: speeds are lowered by up to this fraction at random.</summary>
    public float SpeedVariation;

    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    public float GravityModifier;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    public ParticleShape Shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    public float Radius;

    public int MaxParticles = 1000;

    /// <summary>Starts playing whenever the emitter is shown.</summary>
    public bool PlayOnStart = true;

    /// <summary>Keeps emitting after <see cref="Duration"/> seconds; otherwise emission ends then.</summary>
    public bool Looping = true;

    public float Duration = 5f;

    /// <summary>Advance by real time rather than scaled time.</summary>
    public bool UseRealTime;

    /// <summary>Seed of the emitter's own random numbers; the same seed repeats the same particles.</summary>
    public int Seed = 1;

    /// <summary>Material of the quads; null uses <see cref="DefaultMaterial"/>.</summary>
    public Material? Material;

    public bool CastShadows;

    /// <summary>Soft white discs, blended, unlit.</summary>
    public static readonly Material DefaultMaterial = new("Particle", Color.White)
    {
        Texture = Texture.SoftDisc(64),
        Transparent = true,
        Lit = false,
        DoubleSided = true,
    };

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _playing;
    private uint _rng;
    private bool _seeded;
    private Bounds _bounds = Bounds.Empty;
    internal DynamicMesh? Billboards;

    public bool IsPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>The largest energy a particle starts with; particles above it had their energy raised by something else.</summary>
    public float MaxEnergy => StartLifetime;

    /// <summary>The box around the live particles (world space), empty when none.</summary>
    public Bounds Bounds => _bounds;

    public void Play()
    {
        if (!_playing) _playTime = 0;
        _playing = true;
    }

    /// <summary>Stops emitting; the live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitDebt = 0;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        _bounds = Bounds.Empty;
    }

    /// <summary>Plays from the start as a fresh copy of the emitter would: no particles, its random numbers back at the seed.</summary>
    public void Restart()
    {
        Clear();
        _seeded = false;
        _emitDebt = 0;
        _playTime = 0;
        _playing = true;
    }

    /// <summary>Starts <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
        RecomputeBounds();
    }

    /// <summary>
    /// Moves the particles on by <paramref name="seconds"/> (emitting as it goes), on top of the
    /// normal advance; with <paramref name="withChildren"/> the emitters below this object too.
    /// <paramref name="restart"/> clears and starts again first.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = false)
    {
        SimulateOne(seconds, restart);
        if (!withChildren) return;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) SimulateTree(children[i], seconds, restart);
    }

    private static void SimulateTree(Transform t, float seconds, bool restart)
    {
        var comps = t.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleEmitter e && e.IsActiveAndEnabled) e.SimulateOne(seconds, restart);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) SimulateTree(children[i], seconds, restart);
    }

    private void SimulateOne(float seconds, bool restart)
    {
        if (restart)
        {
            Clear();
            _playTime = 0;
            _playing = true;
        }
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        // Steps of at most 1/30 s keep long jumps from bunching the emission into one spot.
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(seconds, 1f / 30f);
            Advance(dt);
            seconds -= dt;
        }
    }

    // ---- legacy-style particle list -------------------------------------------------------

    /// <summary>A copy of the live particles; assign a changed array back to apply it (particles with no energy left die).</summary>
    public Particle[] Particles
    {
        get => _particles.AsSpan(0, _count).ToArray();
        set => SetParticles(value);
    }

    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        EnsureCapacity(particles.Length);
        _count = 0;
        foreach (ref readonly var p in particles)
            if (p.Energy > 0 && _count < _particles.Length) _particles[_count++] = p;
        RecomputeBounds();
    }

    // ---- lifecycle ------------------------------------------------------------------------

    // The particle store is made with the emitter (at scene build for most), not at its first
    // burst, which is often a moment of play (the finish).
    // The quads' mesh too, where something draws.
    protected override void OnCreate()
    {
        EnsureCapacity();
        if (Owner.Director?.GetService<RenderSystem>() is not null) EnsureBillboards();
    }

    protected override void OnShown()
    {
        if (PlayOnStart) Play();
    }

    protected override void AfterFrame()
    {
        var clock = Director.Clock;
        float dt = UseRealTime ? clock.RealDelta : clock.FrameDelta;
        if (dt > 0) Advance(dt);
    }

    /// <summary>One step of life: age, move, drop the dead, emit.</summary>
    internal void Advance(float dt)
    {
        EnsureCapacity();
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Energy -= dt;
            if (p.Energy <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_playing)
        {
            _playTime += dt;
            if (!Looping && _playTime >= Duration)
            {
                _playing = false;
                _emitDebt = 0;
            }
            else if (EmissionRate > 0)
            {
                _emitDebt += EmissionRate * dt;
                // A hair of slack so that rate × time adding up to a whole number in floats still yields it.
                int n = (int)(_emitDebt + 1e-4f);
                _emitDebt -= n;
                for (int i = 0; i < n && _count < _particles.Length; i++)
                {
                    Spawn();
                    // A particle started part-way through the step has moved on for the rest of it.
                    ref var p = ref _particles[_count - 1];
                    float age = dt * (i + 0.5f) / n;
                    p.Position += p.Velocity * age;
                    p.Energy -= age;
                }
            }
        }
        RecomputeBounds();
    }

    private void EnsureCapacity(int atLeast = 0)
    {
        int cap = Math.Clamp(Math.Max(MaxParticles, atLeast), 1, ParticleLimit);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        _particles.AsSpan(0, _count).CopyTo(next);
        _particles = next;
    }

    private void Spawn()
    {
        if (!_seeded)
        {
            _rng = (uint)Seed * 2654435761u + 0x9E3779B9u;
            if (_rng == 0) _rng = 1;
            _seeded = true;
        }
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Vector3 dir, offset;
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            offset = dir * (Radius * Next01());
        }
        else
        {
            // Uniform over the spherical cap of the cone.
            float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Rotations.Deg2Rad);
            float z = 1 - Next01() * (1 - cosMax);
            float phi = Next01() * 2 * MathF.PI;
            float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            dir = Vector3.Transform(new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z), rot);
            float rr = Radius * MathF.Sqrt(Next01());
            float a = Next01() * 2 * MathF.PI;
            offset = Vector3.Transform(new Vector3(rr * MathF.Cos(a), rr * MathF.Sin(a), 0), rot);
        }
        float life = StartLifetime * (1 - Math.Clamp(LifetimeVariation, 0, 1) * Next01());
        float speed = StartSpeed * (1 - Math.Clamp(SpeedVariation, 0, 1) * Next01());
        _particles[_count++] = new Particle
        {
            Position = pos + offset,
            Velocity = dir * speed,
            Color = StartColor,
            Size = StartSize,
            Energy = life,
            StartEnergy = life,
        };
    }

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2 - 1;
        float phi = Next01() * 2 * MathF.PI;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    private void RecomputeBounds()
    {
        if (_count == 0)
        {
            _bounds = Bounds.Empty;
            return;
        }
        var min = _particles[0].Position;
        var max = min;
        float size = 0;
        for (int i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
        }
        for (int i = 0; i < _count; i++) size = MathF.Max(size, _particles[i].Size);
        var pad = new Vector3(size * MathF.Max(1, EndSize) * 0.5f);
        _bounds = new Bounds(min - pad, max + pad);
    }

    /// <summary>The quads' mesh, made for <see cref="MaxParticles"/> the first time it is needed.</summary>
    private DynamicMesh EnsureBillboards()
    {
        int cap = Math.Clamp(MaxParticles, 1, ParticleLimit);
        if (Billboards is null || Billboards.VertexCapacity < cap * 4)
        {
            Billboards = new DynamicMesh(cap * 4, cap * 6, Name + " particles");
            var tri = Billboards.Triangles;
            var uv = Billboards.Uvs!;
            for (int q = 0; q < cap; q++)
            {
                int v = q * 4, t = q * 6;
                // Wound so that (b − a) × (c − a) points at the camera.
                tri[t] = v; tri[t + 1] = v + 2; tri[t + 2] = v + 1;
                tri[t + 3] = v; tri[t + 4] = v + 3; tri[t + 5] = v + 2;
                uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
            }
            Billboards.MarkChanged();
        }
        return Billboards;
    }

    /// <summary>Writes the live particles as quads facing a camera with the given right and up axes; returns how many.</summary>
    internal int BuildBillboards(Vector3 right, Vector3 up)
    {
        var mesh = EnsureBillboards();
        int n = Math.Min(_count, mesh.VertexCapacity / 4);
        var vs = mesh.Vertices;
        var cs = mesh.Colors!;
        var ns = mesh.Normals!;
        var facing = -Vector3.Cross(right, up);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.StartEnergy > 0 ? 1 - p.Energy / p.StartEnergy : 1;
            float half = p.Size * (1 + (EndSize - 1) * t) * 0.5f;
            var r = right * half;
            var u = up * half;
            int v = i * 4;
            vs[v] = p.Position - r - u;
            vs[v + 1] = p.Position + r - u;
            vs[v + 2] = p.Position + r + u;
            vs[v + 3] = p.Position - r + u;
            var c = p.Color * Color.Lerp(Color.White, EndTint, t);
            cs[v] = c; cs[v + 1] = c; cs[v + 2] = c; cs[v + 3] = c;
            ns[v] = facing; ns[v + 1] = facing; ns[v + 2] = facing; ns[v + 3] = facing;
        }
        mesh.UsedVertices = n * 4;
        mesh.UsedIndices = n * 6;
        mesh.MarkVerticesChanged(0, n * 4);
        return n;
    }
}
