using System.Collections;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>How the level's hazards reach the bike that touched them.</summary>
internal static class BikeContact
{
    /// <summary>The collider's object when it is the bike's (tagged "Bike").</summary>
    public static bool IsBike(Collider other) => other.Owner.CompareTag(GameConstants.PlayerTag);

    /// <summary>Whether the collider or one of its parents carries a rigid body.</summary>
    public static bool HasBody(Collider other) =>
        other.AttachedRigidBody is not null || other.Owner.GetComponentInParent<RigidBody>() is not null;

    /// <summary>The touched bike's own controller (on its root, found from any of its colliders).</summary>
    public static BikeControl? ControlOf(Collider other) => other.Owner.GetComponentInParent<BikeControl>();

    /// <summary>The bike's last reset point, read from the touched bike's own controller.</summary>
    public static ResetCheckPoint? ResetPointOf(Collider other) =>
        other.Owner.GetComponentInParent<IResetPointHolder>()?.ResetPoint;

    /// <summary>
    /// A hazard's hit: with a reset point behind the bike the revive dialog opens and time stops,
    /// without one the bike crashes and the level fails. Nothing once the outcome has started.
    /// </summary>
    public static void Hit(Collider other, bool crashWithoutReset)
    {
        var g = Gameplay.gameplayInstance;
        if (g is null || g.OutcomeStarted || g.IsReviveOpen) return;
        if (ResetPointOf(other) is null)
        {
            if (!crashWithoutReset) g.LevelFail();
            else if (ControlOf(other) is { } control) control.CrashBike();
            else g.CrashBike();
            return;
        }
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
    }
}

/// <summary>A swinging hammer: a bike it strikes is offered a revive, or crashes before any reset point.</summary>
public sealed class HammerHit : Behaviour
{
    /// <summary>The rider animation of the last bike hit.</summary>
    [RuntimeOnly] public BikeAnimation? BA;

    protected override void OnCollisionBegan(Collision collision)
    {
        var g = Gameplay.gameplayInstance;
        if (g is null || g.levelHasFailed || g.OutcomeStarted) return;
        var other = collision.Collider;
        if (!BikeContact.IsBike(other)) return;
        var control = BikeContact.ControlOf(other);
        if (control is null) return;
        BA = control._BikePlayer;
        // The reset point is read from the touched bike's controller: a stunt bike has no rider
        // animation to reach it through.
        BikeContact.Hit(other, crashWithoutReset: true);
    }
}

/// <summary>
/// Swings its object as a pendulum about its own forward axis, as a kinematic body, so what it
/// sweeps through is really pushed and struck.
/// </summary>
public sealed class HammerSwing : Behaviour
{
    /// <summary>Largest angle from hanging straight down, in degrees.</summary>
    public float amplitude = 70f;

    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 3f;

    /// <summary>Where in its swing the hammer starts, 0…1 of a period.</summary>
    public float phase;

    [RuntimeOnly] public float time;

    private Quaternion _rest;
    private RigidBody? _body;

    protected override void OnCreate()
    {
        _rest = Transform.Rotation;
        _body = GetComponent<RigidBody>();
    }

    /// <summary>The swing angle at a time since the level loaded.</summary>
    public float AngleAt(float seconds) =>
        amplitude * MathF.Sin(MathF.Tau * (seconds / MathF.Max(0.1f, period) + phase));

    protected override void OnPhysicsStep()
    {
        time += Director.Clock.FixedDelta;
        var turn = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleAt(time) * Rotations.Deg2Rad);
        if (_body is not null) _body.MoveRotation(turn);
        else Transform.Rotation = turn;
    }
}

/// <summary>A fall zone below a gap or a ledge: the revive dialog, or the level fails before any reset point.</summary>
public sealed class OnFallDeath : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        // A level that already failed (or was completed) is not sold a revive.
        var g = Gameplay.gameplayInstance;
        if (g is null || g.levelHasFailed || g.OutcomeStarted) return;
        if (!BikeContact.IsBike(other) || BikeContact.ControlOf(other) is null) return;
        BikeContact.Hit(other, crashWithoutReset: false);
    }
}

/// <summary>A fail trigger: whatever body enters marks the bike crashed, latched until the level controller reads it.</summary>
public sealed class LevelFail : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (!BikeContact.HasBody(other)) return;
        var g = Gameplay.gameplayInstance;
        if (g is null || g.OutcomeStarted) return;
        g.LatchCrash();
    }
}

/// <summary>A zone whose children are coins: they come back each time a bike enters and go when it leaves.</summary>
public sealed class CoinArea : Behaviour
{
    // Each entry or exit switches the children one a frame, the first at once; the sweeps under
    // way are kept here instead of in a routine each, so riding through coins makes no garbage.
    private readonly List<(bool Active, int Next, long Since)> _sweeps = new(4);

    protected override void OnTriggerEntered(Collider other)
    {
        if (BikeContact.HasBody(other)) Sweep(true);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (BikeContact.HasBody(other)) Sweep(false);
    }

    protected override void OnHidden()
    {
        // A hidden object's sweeps stop, as its routines would.
        if (!Owner.ActiveInHierarchy) _sweeps.Clear();
    }

    private void Sweep(bool active)
    {
        if (!Owner.ActiveInHierarchy || Transform.ChildCount == 0) return;
        Transform.GetChild(0).Owner.SetActive(active);
        if (Transform.ChildCount > 1) _sweeps.Add((active, 1, Director.Clock.FrameCount));
    }

    protected override void OnFrame()
    {
        // Oldest first, as their routines would run: the newest has the last word on a child.
        long frame = Director.Clock.FrameCount;
        int kept = 0;
        for (int i = 0; i < _sweeps.Count; i++)
        {
            var (active, next, since) = _sweeps[i];
            // The next child waits for the next frame.
            if (since == frame)
            {
                _sweeps[kept++] = _sweeps[i];
                continue;
            }
            if (next < Transform.ChildCount) Transform.GetChild(next).Owner.SetActive(active);
            if (next + 1 < Transform.ChildCount) _sweeps[kept++] = (active, next + 1, since);
        }
        _sweeps.RemoveRange(kept, _sweeps.Count - kept);
    }
}

/// <summary>Marks an obstacle; it has no behaviour of its own.</summary>
public sealed class ObstacleHit : Behaviour { }

/// <summary>Marks a level's finish; it has no behaviour of its own.</summary>
public sealed class LevelFinisher : Behaviour { }
