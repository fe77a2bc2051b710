using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>Cycles the showcase's weathers (W next, Q previous; or every few seconds) and its toggles.</summary>
public sealed class ShowcaseDirector : Behaviour
{
    public RenderSettings? Settings;
    public Light? Sun;
    public List<CameraSky> Skies = new();
    public bool AutoCycle = true;
    public float WeatherSeconds = 6f;
    public int Weather;

    private float _timer;
    private int _applied = -1;

    public ShowcaseWeather Current => ShowcaseWeathers.All[Mod(Weather)];

    private static int Mod(int i) => ((i % ShowcaseWeathers.All.Count) + ShowcaseWeathers.All.Count) % ShowcaseWeathers.All.Count;

    protected override void OnFrame()
    {
        var input = Director.Input;
        if (input.GetKeyDown(Key.W)) StepWeather(1);
        if (input.GetKeyDown(Key.Q)) StepWeather(-1);
        if (AutoCycle)
        {
            _timer += Director.Clock.RealDelta;
            if (_timer >= WeatherSeconds)
            {
                _timer = 0;
                Weather++;
            }
        }
        Weather = Mod(Weather);
        if (input.GetKeyDown(Key.P)) ToggleParticles();
        if (input.GetKeyDown(Key.C)) ToggleOrbit();
        if (input.GetKeyDown(Key.L) && Find.ObjectOfType<ShowcasePoliceFlasher>() is { } flasher) flasher.Active = !flasher.Active;
        if (Weather != _applied) ApplyNow();
    }

    /// <summary>Seconds since the weather last changed.</summary>
    public float WeatherTimer => _timer;

    /// <summary>Whether the particles play (they start playing).</summary>
    public bool ParticlesOn { get; private set; } = true;

    /// <summary>Moves the weather on (or back) and applies it now.</summary>
    public void StepWeather(int by)
    {
        Weather += by;
        _timer = 0;
        ApplyNow();
    }

    public void ToggleParticles()
    {
        ParticlesOn = !ParticlesOn;
        foreach (var e in Find.ObjectsOfType<ParticleEmitter>())
            if (ParticlesOn) e.Play(); else e.Stop();
    }

    /// <summary>Stops or restarts the orbiting camera; true when it now orbits.</summary>
    public bool ToggleOrbit()
    {
        if (Find.ObjectOfType<ShowcaseOrbit>(includeInactive: true) is not { } orbit) return false;
        orbit.Enabled = !orbit.Enabled;
        return orbit.Enabled;
    }

    /// <summary>Applies <see cref="Weather"/> at once.</summary>
    public void ApplyNow()
    {
        Weather = Mod(Weather);
        _applied = Weather;
        if (Settings is null) return;
        var w = ShowcaseWeathers.All[Weather];
        ShowcaseWeathers.Apply(w, Settings, Sun, Skies);
        Log.Info($"Showcase weather: {w.Name}");
    }
}
