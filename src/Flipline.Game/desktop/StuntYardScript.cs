using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>What the stunt yard shows.</summary>
public enum StuntYardShow { Ride, BackFlip, Turn180, Hop, SideHop, Crash, FootDown, Skid }

/// <summary>
/// Rides a stunt bike through one move in the stunt yard, for looking at it: up to speed, then
/// the move (off the kicker's lip for the flip and the 180), with the camera watching from the
/// bike's left side.
/// </summary>
public sealed class StuntYardScript : Behaviour
{
    public StuntYardShow show;
    public bicycle_code? bike;
    public Transform? view;
    /// <summary>Where the kicker's lip is along +Z (m).</summary>
    public float lipZ = 33.9f;
    public float speed = 30f;
    public float sideDistance = 6f;

    [RuntimeOnly] public bool done;
    [RuntimeOnly] public float sinceMove;

    private controlHub? _hub;
    private pedalControls? _stunt;

    protected override void BeforeFirstFrame()
    {
        _hub = Find.ObjectOfType<controlHub>();
        _stunt = bike?.Owner.GetComponentInChildren<pedalControls>();
    }

    protected override void OnFrame()
    {
        var hub = _hub;
        if (hub is null || bike is null) return;
        float z = bike.Transform.Position.Z;
        bool moveNow = show switch
        {
            StuntYardShow.BackFlip or StuntYardShow.Turn180 => z > lipZ,
            StuntYardShow.FootDown => false,
            _ => bicycle_code.bikeSpeed >= speed,
        };
        if (!done && show == StuntYardShow.FootDown)
        {
            hub.Vertical = bicycle_code.bikeSpeed < 12f && Director.Clock.SinceSceneLoad < 3f ? 1f / 1.112f : 0f;
            hub.rearBrakeOn = Director.Clock.SinceSceneLoad >= 3f;
            return;
        }
        if (!done)
        {
            hub.Vertical = 1f / 1.112f;
            if (!moveNow) return;
            done = true;
            switch (show)
            {
                case StuntYardShow.BackFlip: _stunt?.StartRoutine(_stunt.StuntBackFlip360()); break;
                case StuntYardShow.Turn180: _stunt?.StartRoutine(_stunt.StuntTurnLeft180()); break;
                case StuntYardShow.Hop: _stunt?.DoBunnyHop(); break;
                case StuntYardShow.SideHop: _stunt?.StartRoutine(_stunt.StuntBunnyShiftRight()); break;
                case StuntYardShow.Crash:
                    bike.GetComponent<RigidBody>()?.AddRelativeTorque(new Vector3(0f, 0f, 2500f), ForceMode.Impulse);
                    break;
            }
            return;
        }
        sinceMove += Director.Clock.Delta;
        hub.Vertical = show == StuntYardShow.Skid ? 0f : show == StuntYardShow.Ride ? 1f / 1.112f : 0f;
        hub.rearBrakeOn = show == StuntYardShow.Skid;
    }

    protected override void AfterFrame()
    {
        if (view is null || bike is null) return;
        var p = bike.Transform.Position;
        var eye = p + new Vector3(-sideDistance, 1.4f, show == StuntYardShow.Skid ? -4f : 0.5f);
        view.Position = eye;
        view.LookAt(p + new Vector3(0, 0.5f, 0));
    }
}
