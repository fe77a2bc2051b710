using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game.Motorbike;

/// <summary>
/// A motorbike wheel's skid-mark writer: while the wheel slides sideways past
/// <see cref="startSlipValue"/> it adds a section a little ahead of the contact every physics step.
/// The bike switches it off in the air; either way the trail ends there.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    public const string NoSkidmarks = "No skidmarks object found. Skidmarks will not be drawn";

    /// <summary>The wheel's root object, whose rigid body gives the velocity.</summary>
    [RuntimeOnly] public SceneObject? skidCaller;

    public float startSlipValue = 0.4f;
    [RuntimeOnly] public Skidmarks? skidmarks;
    [RuntimeOnly] public int lastSkidmark = -1;
    [RuntimeOnly] public WheelCollider? wheel_col;

    private RigidBody? _body;

    protected override void BeforeFirstFrame()
    {
        skidCaller = Transform.Root.Owner;
        _body = skidCaller.GetComponent<RigidBody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = Find.ObjectOfType<Skidmarks>();
        if (skidmarks is null) Log.Info(NoSkidmarks);
    }

    // A trail never spans the time the writer was off (a jump): it starts again.
    protected override void OnHidden() => lastSkidmark = -1;

    protected override void OnPhysicsStep()
    {
        if (skidmarks is null || wheel_col is null) return;
        if (!wheel_col.GetGroundHit(out var hit))
        {
            lastSkidmark = -1;
            return;
        }
        float slide = MathF.Abs(hit.SidewaysSlip);
        if (slide <= startSlipValue)
        {
            lastSkidmark = -1;
            return;
        }
        var velocity = _body?.Velocity ?? System.Numerics.Vector3.Zero;
        var at = hit.Point + velocity * (2f * Director.Clock.FixedDelta);
        lastSkidmark = skidmarks.AddSkidMark(at, hit.Normal, slide * 0.5f, lastSkidmark);
    }
}
