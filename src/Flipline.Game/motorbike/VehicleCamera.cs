/*
 * Places the camera once per frame, either at one of the fixed views or on a smoothed chase behind
 * the target. Switch selects the mode: 0 is the chase and n is entry n − 1 of cameraSwitchView. A
 * null entry falls through to the chase code.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// A plain chase camera with fixed viewpoints (C cycles them). Unlike <see cref="BikeCamera"/> its
/// pitch follows the target's, smoothed.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public int lineOfSightMask;
    public List<Transform?> cameraSwitchView = new();
    [RuntimeOnly] public int Switch;
    /// <summary>
    /// Smoothing speed of the heading, and xVelocity that of the pitch; SmoothDampAngle reads and
    /// updates them, so they must survive between frames.
    /// </summary>
    [RuntimeOnly] public float yVelocity;
    [RuntimeOnly] public float xVelocity;

    protected override void OnFrame()
    {
        var input = Director.Input;
        if (input.GetKeyDown(Key.C) || input.GetPadButtonDown(PadButton.RightStick))
        {
            Switch++;
            // With two views Switch runs 0, 1, 2 and then back to 0, because 3 exceeds the count.
            if (cameraSwitchView.Count < Switch) Switch = 0;
        }
        if (target is null) return;
        var t = Transform;
        float dt = Director.Clock.FrameDelta;
        if (Switch > 0 && Switch - 1 < cameraSwitchView.Count && cameraSwitchView[Switch - 1] is { } view)
        {
            t.Position = view.Position;
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, view.Rotation, Math.Clamp(5f * dt, 0f, 1f)));
            return;
        }
        var e = t.EulerAngles;
        var te = target.EulerAngles;
        float pitch = MathTools.SmoothDampAngle(e.X, te.X + Angle, ref xVelocity, smooth, dt);
        float heading = MathTools.SmoothDampAngle(e.Y, te.Y, ref yVelocity, smooth, dt);
        var rotation = Rotations.FromEuler(pitch, heading, 0f);
        t.Rotation = rotation;
        var d = Vector3.Transform(-Vector3.UnitZ, rotation);
        var pivot = target.Position + new Vector3(0f, height, 0f);
        float reach = distance;
        // The ray leaves the pivot towards the camera and skips the target's own body; a hit
        // shortens the reach, so the camera stops at the obstacle. A zero mask turns this off.
        if (lineOfSightMask != 0 && PhysicsWorld.For(Director).Raycast(pivot, d, target.Owner.GetComponent<RigidBody>(), out var hit, distance, lineOfSightMask))
            reach = hit.Distance;
        t.Position = pivot + d * reach;
    }
}
