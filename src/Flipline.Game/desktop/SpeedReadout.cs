using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>The HUD's speed in km/h, from the ridden bike's body; the label is rewritten only when the number changes.</summary>
public sealed class SpeedReadout : Behaviour
{
    public UiText? label;

    private RigidBody? _body;
    private SceneObject? _bike;
    private int _shown = -1;

    protected override void OnFrame()
    {
        var bike = Gameplay.gameplayInstance?.Bike;
        if (!ReferenceEquals(bike, _bike))
        {
            _bike = bike;
            _body = bike?.GetComponent<RigidBody>();
        }
        int kmh = _body is null ? 0 : (int)MathF.Round(_body.Velocity.Length() * 3.6f);
        if (kmh == _shown || label is null) return;
        _shown = kmh;
        label.Text = kmh.ToString(CultureInfo.InvariantCulture);
    }
}
