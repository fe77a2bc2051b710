using System.Collections;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>The finish celebration: plays its particles for four seconds each time the finish is passed.</summary>
public sealed class ParticleSimulate : Behaviour
{
    public const float PlaySeconds = 4f;

    // One delegate for the behaviour's life, so showing and hiding it makes none.
    private NextCheckPoint? _emit;

    // When each play ends, in scaled time, oldest first: kept here rather than in a routine per
    // play, so the finish makes no garbage.
    private readonly List<double> _stops = new(4);

    protected override void OnShown() => Checkpoint.OnparticlesEmission += _emit ??= EmittParticle;

    protected override void OnHidden()
    {
        Checkpoint.OnparticlesEmission -= _emit;
        // As a routine would be, the pending stops are dropped with the object.
        if (!Owner.ActiveInHierarchy) _stops.Clear();
    }

    public void EmittParticle()
    {
        Log.Info("Particle play");
        GetComponent<ParticleEmitter>()?.Play();
        _stops.Add(Director.Clock.Time + PlaySeconds);
    }

    protected override void OnFrame()
    {
        if (_stops.Count == 0) return;
        double now = Director.Clock.Time;
        int due = 0;
        while (due < _stops.Count && now >= _stops[due] - 1e-9) due++;
        if (due == 0) return;
        _stops.RemoveRange(0, due);
        GetComponent<ParticleEmitter>()?.Stop();
    }
}

/// <summary>
/// Circles the bike, and keeps its particles moving at real speed while the game is slowed or
/// paused.
/// </summary>
public sealed class RotateMe : Behaviour
{
    public const float DegreesPerSecond = 20f;

    [RuntimeOnly] public Transform? target;
    public List<ParticleEmitter?> particles = new();

    protected override void BeforeFirstFrame() => target = Find.WithTag(GameConstants.PlayerTag)?.Transform;

    protected override void OnFrame()
    {
        var clock = Director.Clock;
        if (target is not null) Transform.RotateAround(target.Position, Vector3.UnitY, DegreesPerSecond * clock.FrameDelta);
        if (GameTime.Scale >= 0.9f) return;
        foreach (var p in particles) p?.Simulate(clock.RealDelta, withChildren: true, restart: false);
    }
}

/// <summary>Switches its own object off; the scene calls it, for example when an animation ends.</summary>
public sealed class DisableAnimation : Behaviour
{
    public void DisableMeAnim() => Owner.SetActive(false);
}

/// <summary>
/// Makes a splash where a particle of its emitter hit something: a particle whose energy was
/// raised past the emitter's maximum dies, and a copy of the splash stands there for half a second.
/// The copies are made when the emitter is first shown and used again in turn, so rain makes no
/// garbage; in a burst of more than <see cref="PooledSplashes"/> the oldest splash moves on early.
/// </summary>
public sealed class SplashScript_Legacy : Behaviour
{
    public const float SplashSeconds = 0.5f;

    /// <summary>Copies made up front: more than the rain keeps standing at once but in a burst.</summary>
    public const int PooledSplashes = 128;

    public Transform? splash;

    private Particle[] _buffer = Array.Empty<Particle>();
    private readonly List<SceneObject> _copies = new();
    private readonly List<ParticleEmitter?> _copyEmitters = new();
    private double[] _until = Array.Empty<double>();
    private int _next;

    protected override void OnShown()
    {
        if (splash is null || _copies.Count > 0) return;
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is not null) _buffer = new Particle[Math.Clamp(emitter.MaxParticles, 1, ParticleEmitter.ParticleLimit)];
        MakeCopies(PooledSplashes);
    }

    protected override void OnHidden()
    {
        for (int i = 0; i < _copies.Count; i++)
            if (!_copies[i].IsDestroyed) _copies[i].SetActive(false);
    }

    protected override void AfterFrame()
    {
        double now = Director.Clock.Time;
        for (int i = 0; i < _copies.Count; i++)
            if (_until[i] <= now && _copies[i].ActiveSelf) _copies[i].SetActive(false);

        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is null || splash is null || emitter.ParticleCount == 0) return;
        if (_buffer.Length < emitter.ParticleCount) _buffer = new Particle[Math.Max(emitter.ParticleCount, _buffer.Length * 2)];
        int n = emitter.GetParticles(_buffer);
        float max = emitter.MaxEnergy;
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            if (_buffer[i].Energy <= max) continue;
            Place(_buffer[i].Position, now + SplashSeconds);
            _buffer[i].Energy = 0;
            changed = true;
        }
        if (changed) emitter.SetParticles(_buffer.AsSpan(0, n));
    }

    /// <summary>Shows the copy used longest ago at <paramref name="at"/>: with every copy still standing, the oldest gives way.</summary>
    private void Place(Vector3 at, double until)
    {
        if (_copies.Count == 0) return;
        int i = _next;
        _next = (_next + 1) % _copies.Count;
        var copy = _copies[i];
        if (copy.IsDestroyed) return;
        copy.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        copy.SetActive(true);
        _copyEmitters[i]?.Restart();
        _until[i] = until;
    }

    private void MakeCopies(int count)
    {
        if (splash is null) return;
        _until = new double[count];
        Array.Fill(_until, double.NegativeInfinity);
        for (int k = 0; k < count; k++)
        {
            var copy = SceneObject.Instantiate(splash.Owner, Vector3.Zero, Quaternion.Identity);
            _copies.Add(copy);
            _copyEmitters.Add(copy.GetComponent<ParticleEmitter>());
        }
        // All shown at once, then put away: their components are created now, not at their first
        // splash, and the frame loop's lists make room for every copy standing at once.
        foreach (var copy in _copies) copy.SetActive(true);
        foreach (var copy in _copies) copy.SetActive(false);
    }
}

/// <summary>
/// The ground the particles of its emitter hit (a level plane): a particle that reaches it dies,
/// and one in <see cref="splashEvery"/> is marked as a hit (its energy raised past the emitter's
/// maximum) for <see cref="SplashScript_Legacy"/> to splash.
/// </summary>
public sealed class ParticleGround : Behaviour
{
    public float groundHeight;
    public int splashEvery = 6;

    private Particle[] _buffer = Array.Empty<Particle>();
    private int _hits;

    protected override void OnFrame()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is null || emitter.ParticleCount == 0) return;
        if (_buffer.Length < emitter.ParticleCount) _buffer = new Particle[Math.Max(emitter.ParticleCount, _buffer.Length * 2)];
        int n = emitter.GetParticles(_buffer);
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _buffer[i];
            if (p.Position.Y > groundHeight || p.Energy > emitter.MaxEnergy) continue;
            p.Energy = ++_hits % Math.Max(1, splashEvery) == 0 ? emitter.MaxEnergy + 1f : 0f;
            changed = true;
        }
        if (changed) emitter.SetParticles(_buffer.AsSpan(0, n));
    }
}

/// <summary>
/// A picture that pops up when shown (the coin pick-up): it rises and fades over
/// <see cref="seconds"/> of real time, then switches itself off.
/// </summary>
public sealed class PopAndHide : Behaviour
{
    public float seconds = 0.6f;
    public float rise = 60f;

    private Flipline.Engine.UI.UiRect? _rect;
    private Flipline.Engine.UI.UiGraphic? _graphic;
    private Vector2 _home;
    private bool _haveHome;
    private float _age;

    protected override void OnShown()
    {
        _rect ??= GetComponent<Flipline.Engine.UI.UiRect>();
        _graphic ??= GetComponent<Flipline.Engine.UI.UiGraphic>();
        if (_rect is not null && !_haveHome)
        {
            _home = _rect.AnchoredPosition;
            _haveHome = true;
        }
        _age = 0;
        Show(0);
    }

    protected override void OnFrame()
    {
        _age += Director.Clock.RealDelta;
        float t = _age / MathF.Max(0.05f, seconds);
        if (t >= 1f)
        {
            Owner.SetActive(false);
            return;
        }
        Show(t);
    }

    private void Show(float t)
    {
        if (_rect is not null) _rect.AnchoredPosition = _home + new Vector2(0, rise * t);
        if (_graphic is not null) _graphic.Tint = new Color(1, 1, 1, 1 - t * t);
    }
}
