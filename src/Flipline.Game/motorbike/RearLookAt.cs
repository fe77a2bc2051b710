using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>Keeps a part pointed away from <see cref="target"/> (a shock absorber between its two mounts).</summary>
public sealed class RearLookAt : Behaviour
{
    public Transform? target;
    public Vector3 position;

    protected override void OnFrame()
    {
        if (target is null) return;
        var look = Transform.LocalPosition - target.LocalPosition + position;
        if (look.LengthSquared() > 1e-12f) Transform.LocalRotation = Rotations.LookRotation(look);
    }
}

/// <summary>A marker for the scene's author: a colour and a size. Nothing draws it in the game.</summary>
public sealed class GizmoObject : Behaviour
{
    public Color GColor = Color.White;
    public float GSize = 1f;
}
