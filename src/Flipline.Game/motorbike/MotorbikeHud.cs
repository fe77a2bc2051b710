using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Chooses the level's buttons for the bike being ridden: a motorbike gets its booster, hand brake,
/// booster bar and gear readout, and the stunt buttons go; a stunt bike keeps its own and the
/// motorbike's stay hidden. Shows the motorbike's gear and speed while it is ridden.
/// </summary>
public sealed class MotorbikeHud : Behaviour
{
    /// <summary>Shown only while a stunt bike is ridden.</summary>
    public List<SceneObject?> stuntOnly = new();

    /// <summary>Shown only while a motorbike is ridden.</summary>
    public List<SceneObject?> motorbikeOnly = new();

    public BikeCamera? bikeCamera;
    public UiText? gearText;
    public UiText? speedText;

    [RuntimeOnly] public BikeControl? bike;

    /// <summary>Speeds up to this many km/h have their labels made when the level starts.</summary>
    public const int LabelledKmh = 400;

    private int _shownGear = int.MinValue;
    private int _shownSpeed = int.MinValue;
    private string[]? _speedLabels;

    protected override void BeforeFirstFrame()
    {
        var level = Gameplay.gameplayInstance;
        var control = level?.Bike?.GetComponent<BikeControl>();
        bool motorbike = control is { Enabled: true };
        bike = motorbike ? control : null;
        foreach (var o in stuntOnly) o?.SetActive(!motorbike);
        foreach (var o in motorbikeOnly) o?.SetActive(motorbike);
        if (!motorbike || level is null) return;
        if (speedText is not null)
        {
            // Made once here: the label changes every few frames while riding.
            _speedLabels = new string[LabelledKmh + 1];
            for (int k = 0; k <= LabelledKmh; k++) _speedLabels[k] = SpeedLabel(k);
        }

        // The level shows and hides its stunt panel with the time scale and the pause dialog; a
        // motorbike has none.
        if (level.StuntsButtons is { } stunts)
        {
            stunts.SetActive(false);
            level.StuntsButtons = null;
        }
        bikeCamera?.ResetTarget();
    }

    protected override void OnFrame()
    {
        if (bike is null) return;
        int gear = bike.NeutralGear ? -2 : bike.currentGear == 0 ? -1 : bike.currentGear;
        if (gearText is not null && gear != _shownGear)
        {
            _shownGear = gear;
            gearText.Text = GearName(bike);
        }
        int kmh = (int)MathF.Round(bike.speed / BikeControl.SpeedFactor * 3.6f);
        if (speedText is not null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speedText.Text = _speedLabels is { } labels && kmh >= 0 && kmh < labels.Length ? labels[kmh] : SpeedLabel(kmh);
        }
    }

    private static string SpeedLabel(int kmh) => kmh.ToString(CultureInfo.InvariantCulture) + " km/h";

    /// <summary>"N" in neutral, "R" in reverse, else the gear's number.</summary>
    public static string GearName(BikeControl bike) =>
        bike.NeutralGear ? "N" : bike.currentGear == 0 ? "R" : bike.currentGear.ToString(CultureInfo.InvariantCulture);
}
