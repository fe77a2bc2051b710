using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// What a ride sounds like besides the skid: the sound manager's chain while the rider pedals,
/// the tyres rolling louder with speed, wind at speed, and a thud on landing and on a hard hit.
/// Everything follows the saved sound switch. It sits on a stunt bike's root.
/// </summary>
public sealed class RidingSounds : Behaviour
{
    /// <summary>Seconds in the air after which touching down counts as a landing.</summary>
    public const float LandingAirTime = 0.3f;

    /// <summary>Speed into an obstacle (m/s) from which a knock is heard.</summary>
    public const float HardHitSpeed = 3f;

    public AudioSource? rolling;
    public AudioSource? wind;
    public AudioSource? thud;
    public AudioClip? thudClip;

    [RuntimeOnly] public float airTime;

    private bicycle_code? _bike;
    private SoundManager? _sounds;
    private controlHub? _hub;
    private RigidBody? _body;
    private float _lastFall;
    private bool _chainAsked;

    protected override void BeforeFirstFrame()
    {
        _bike = GetComponent<bicycle_code>();
        _body = GetComponent<RigidBody>();
        _sounds = Find.ObjectOfType<SoundManager>();
        _hub = Find.ObjectOfType<controlHub>();
        Loop(rolling);
        Loop(wind);
    }

    private static void Loop(AudioSource? source)
    {
        if (source is null) return;
        source.Loop = true;
        source.Volume = 0f;
        source.Play();
    }

    protected override void OnPhysicsStep()
    {
        var bike = _bike;
        if (bike is null) return;
        bool grounded = (bike.coll_frontWheel?.IsGrounded ?? false) || (bike.coll_rearWheel?.IsGrounded ?? false);
        if (!grounded)
        {
            airTime += Director.Clock.FixedDelta;
            if (_body is not null) _lastFall = MathF.Max(0f, -_body.Velocity.Y);
            return;
        }
        if (airTime >= LandingAirTime) Knock(_lastFall / 6f);
        airTime = 0f;
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed >= HardHitSpeed) Knock(speed / 8f);
    }

    private void Knock(float loudness)
    {
        if (thud is null || thudClip is null || !SoundChannels.SoundOn) return;
        thud.PlayOneShot(thudClip, Math.Clamp(loudness, 0.25f, 1f));
    }

    protected override void OnFrame()
    {
        var bike = _bike;
        if (bike is null) return;
        bool off = !SoundChannels.SoundOn;
        float speed = bicycle_code.bikeSpeed;
        bool grounded = (bike.coll_frontWheel?.IsGrounded ?? false) || (bike.coll_rearWheel?.IsGrounded ?? false);
        if (rolling is not null)
        {
            SoundChannels.SetMute(rolling, off);
            rolling.Volume = grounded ? Math.Clamp(speed / 40f, 0f, 1f) * 0.45f : 0f;
            rolling.Pitch = 0.7f + Math.Clamp(speed / 60f, 0f, 0.8f);
        }
        if (wind is not null)
        {
            SoundChannels.SetMute(wind, off);
            wind.Volume = Math.Clamp((speed - 15f) / 35f, 0f, 1f) * 0.4f;
        }

        // The chain rattles while the rider pedals; the sound manager's rule silences it when the bike is slow.
        var sounds = _sounds;
        if (sounds?.chainSound is not { } chain || sounds.SoundAudioSource is not { } channel) return;
        bool pedalling = (_hub?.Vertical ?? 0f) > 0f && speed > SoundManager.ChainSpeedLimit && !bike.crashed;
        if (!pedalling)
        {
            _chainAsked = false;
            return;
        }
        bool chainOn = channel.IsPlaying && ReferenceEquals(channel.Clip, chain);
        if (!chainOn && !_chainAsked && !off)
        {
            sounds.PlaySoundWithDelay(chain, 0f, true, 1f, 0.5f);
            _chainAsked = true;
        }
    }
}
