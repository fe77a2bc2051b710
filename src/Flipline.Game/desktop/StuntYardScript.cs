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

    /// <summary>Seconds after the move at which time stops, so a screenshot taken later shows that moment; below 0, never.</summary>
    public float freezeAt = -1f;

    [RuntimeOnly] public bool done;
    [RuntimeOnly] public float sinceMove;

    private controlHub? _hub;
    private pedalControls? _stunt;

    protected override void BeforeFirstFrame()
    {
        _hub = Find.ObjectOfType<controlHub>();
        _stunt = bike?.Owner.GetComponentInChildren<pedalControls>();
    }

    /// <summary>Frames the bike waits before it rides: the window's first frames are slow and long.</summary>
    public int waitFrames = 90;

    protected override void OnFrame()
    {
        var hub = _hub;
        if (hub is null || bike is null) return;
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        float z = bike.Transform.Position.Z;
        bool moveNow = show switch
        {
            StuntYardShow.BackFlip or StuntYardShow.Turn180 => z > lipZ,
            StuntYardShow.FootDown => false,
            _ => bicycle_code.bikeSpeed >= speed,
        };
        if (!done && show == StuntYardShow.FootDown)
        {
            sinceMove += Director.Clock.Delta;
            if (freezeAt >= 0f && sinceMove >= freezeAt) GameTime.Scale = 0f;
            hub.Vertical = bicycle_code.bikeSpeed < 12f && sinceMove < 2.5f ? 1f / 1.112f : 0f;
            hub.rearBrakeOn = sinceMove >= 2.5f;
            return;
        }
        if (!done)
        {
            hub.Vertical = 1f / 1.112f;
            if (!moveNow) return;
            done = true;
            Log.Info($"stunt yard: {show} at z {z:0.0} m, {bicycle_code.bikeSpeed:0} km/h, frame {Director.Clock.FrameCount}");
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
        if (freezeAt >= 0f && sinceMove >= freezeAt) GameTime.Scale = 0f;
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
