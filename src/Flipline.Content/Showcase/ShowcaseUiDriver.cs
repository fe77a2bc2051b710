/*
 * Works in two directions. Button and slider listeners pass the user's actions to the
 * ShowcaseDirector and ShowcaseOrbit, while OnFrame reads state back from them, so a weather,
 * particle or orbit change made elsewhere shows up as well. OnFrame rewrites a label only when its
 * remembered value differs, which saves needless text updates; the fills are set every frame.
 * Missing scene objects or widgets are skipped.
 */
using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Content.Showcase;

/// <summary>Keeps the showcase's widgets and the scene in step: button actions, labels, animated fills.</summary>
public sealed class ShowcaseUiDriver : Behaviour
{
    public const float MinDistance = 12f, MaxDistance = 40f;
    public const string Nothing = "nothing";

    internal static readonly Color OnColor = Color.FromHex("3E9E5A");
    internal static readonly Color OffColor = Color.FromHex("6A6E78");

    public UiText? WeatherLabel, DistanceLabel, BoostLabel, RingLabel, PointerLabel;
    public UiButton? WeatherButton, ParticlesButton, CameraButton;
    public UiSlider? DistanceSlider;
    public UiImage? BoostBar, WeatherRing;

    private ShowcaseDirector? _director;
    private ShowcaseOrbit? _orbit;
    private int _shownWeather = -1;
    /// <summary>
    /// -1 is a value no percentage or on/off flag can have, so the first frame writes those labels.
    /// </summary>
    private int _shownPercent = -1;
    private int _shownSeconds = -1;
    private int _shownParticles = -1;
    private int _shownOrbit = -1;

    // Made once, so the pulsing bar's label does not allocate each frame.
    private static readonly string[] BoostTexts = Enumerable.Range(0, 101).Select(p => $"Boost  {p}%").ToArray();

    /// <summary>
    /// Looked up on first use and kept; while nothing is found, each use searches again.
    /// </summary>
    private ShowcaseDirector? Showcase => _director ??= Find.ObjectOfType<ShowcaseDirector>();
    private ShowcaseOrbit? Orbit => _orbit ??= Find.ObjectOfType<ShowcaseOrbit>(includeInactive: true);

    public void NextWeather() => Showcase?.StepWeather(1);

    public void ToggleParticles() => Showcase?.ToggleParticles();

    public void ToggleCamera() => Showcase?.ToggleOrbit();

    public void SetCameraDistance(float distance)
    {
        if (Orbit is { } orbit)
        {
            orbit.Radius = distance;
            // Height keeps a fixed ratio to the radius, so the camera's steepness stays the same
            // as it moves out: 24 gives 9, 40 gives 15.
            orbit.Height = distance * 0.375f;
        }
        ShowDistance(distance);
    }

    internal void ShowDistance(float distance)
    {
        if (DistanceLabel is not null) DistanceLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Camera distance  {distance:0} m");
    }

    protected override void OnFrame()
    {
        var showcase = Showcase;
        if (showcase is not null)
        {
            // The value is remembered only if the label exists, so a label assigned later is still
            // filled in.
            if (showcase.Weather != _shownWeather && WeatherLabel is not null)
            {
                _shownWeather = showcase.Weather;
                WeatherLabel.Text = "Weather:  " + showcase.Current.Name;
            }
            int particles = showcase.ParticlesOn ? 1 : 0;
            if (particles != _shownParticles && ParticlesButton is not null)
            {
                _shownParticles = particles;
                SetLabel(ParticlesButton, particles == 1 ? "Particles: on" : "Particles: off");
                if (ParticlesButton.TargetGraphic is { } g) g.Color = particles == 1 ? OnColor : OffColor;
            }
            UpdateRing(showcase);
        }
        int orbiting = Orbit is { Enabled: true } ? 1 : 0;
        if (orbiting != _shownOrbit && CameraButton is not null)
        {
            _shownOrbit = orbiting;
            SetLabel(CameraButton, orbiting == 1 ? "Pause camera" : "Orbit camera");
        }

        // The bar pulses on its own, to show a horizontal fill moving.
        float boost = 0.5f + 0.5f * MathF.Sin((float)Director.Clock.RealTime * 1.3f);
        if (BoostBar is not null) BoostBar.FillAmount = boost;
        // The sine keeps boost within 0 to 1, so percent is 0 to 100 and has an entry in
        // BoostTexts; a sine of 0.5 gives 0.75 and 75%.
        int percent = (int)MathF.Round(boost * 100);
        if (percent != _shownPercent && BoostLabel is not null)
        {
            _shownPercent = percent;
            BoostLabel.Text = BoostTexts[percent];
        }
    }

    private void UpdateRing(ShowcaseDirector showcase)
    {
        if (WeatherRing is null) return;
        // The floor of 0.1 keeps the divisions below from dividing by zero.
        float length = MathF.Max(0.1f, showcase.WeatherSeconds);
        // With the timer off the ring just turns, once every few seconds.
        float f = showcase.AutoCycle ? showcase.WeatherTimer / length : (float)(Director.Clock.RealTime / length % 1.0);
        WeatherRing.FillAmount = f;
        // With 10 seconds set and 3.2 elapsed the fill is 0.32 and the label 7s, since 6.8 is
        // rounded up. -2 marks the timer as off and differs from the starting -1, so a first "off"
        // is written too.
        int seconds = showcase.AutoCycle ? (int)MathF.Ceiling(length - showcase.WeatherTimer) : -2;
        if (seconds == _shownSeconds || RingLabel is null) return;
        _shownSeconds = seconds;
        RingLabel.Text = seconds < -1 ? "off" : string.Create(CultureInfo.InvariantCulture, $"{seconds}s");
    }

    private static void SetLabel(UiButton button, string text)
    {
        if (button.Owner.Transform.Find("Text")?.Owner.GetComponent<UiText>() is { } label) label.Text = text;
    }
}
