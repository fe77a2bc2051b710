using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>The rear shock absorber: it points at its mount on the swing arm and its spring stretches with the arm's angle.</summary>
public class rear_suspensionAmmo : Behaviour
{
    public Transform? target;
    public Transform? ammoSpring;
    public Transform? pendulumAngle;

    protected override void OnFrame()
    {
        if (target is not null) Transform.LookAt(target.Position);
        if (ammoSpring is not null && pendulumAngle is not null)
            ammoSpring.LocalScale = new Vector3(1f, pendulumAngle.LocalRotation.X * -5f + 0.5f, 1f);
    }
}
