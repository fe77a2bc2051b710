using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>A stunt zone: riding out of it asks the rig for a back flip and checks it like the button would.</summary>
public sealed class AutoStunts : Behaviour
{
    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Owner.GetComponentInParent<RigidBody>() is null) return;
        var hub = Find.ObjectOfType<controlHub>();
        if (hub is not null) hub.autoStunt = true;
        Find.ObjectOfType<Gameplay>()?.DoAFlip360();
    }
}
