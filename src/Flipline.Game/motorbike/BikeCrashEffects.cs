using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// What a crash shows on a motorbike: the explosion's fire and bang and the smoke, until the bike
/// is set upright again. (The explosion's blast, <see cref="BikeControl.ExplodeBike"/>, stays a
/// separate operation: it would seat the thrown rider again.)
/// </summary>
public sealed class BikeCrashEffects : Behaviour
{
    public BikeControl? bike;

    private bool _shown;

    protected override void OnFrame()
    {
        if (bike is null || _shown == bike.crash) return;
        _shown = bike.crash;
        var fx = bike.bikeParticles;
        // Hidden first, so every crash starts the fire afresh.
        fx.explosionParticle?.SetActive(false);
        if (_shown)
        {
            fx.explosionParticle?.SetActive(true);
            bike.TurnOnSmoke();
        }
        else
        {
            bike.TurnOffSmoke();
        }
    }
}
