using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The skid sound of the stunt bike: it starts when the rear tyre slides (its sideways grip under
/// half) or the front wheel locks (full front brake) above 1 km/h, and stops when that ends. One
/// source serves both wheels, so stopping for one silences the other. It follows the saved sound
/// switch like the sound manager's channels.
/// </summary>
public class bike_sound : Behaviour
{
    public bicycle_code? linkToBike;
    public AudioSource? skidSound;
    public AudioClip? skid;
    [RuntimeOnly] public bool isSkidingFront;
    [RuntimeOnly] public bool isSkidingRear;
    [RuntimeOnly] public SceneObject? ctrlHub;
    [RuntimeOnly] public controlHub? outsideControls;

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(bike_sound));
        skidSound = GetComponent<AudioSource>();
        if (skidSound is not null)
        {
            skidSound.Loop = false;
            skidSound.PlayOnStart = false;
            skidSound.Clip = skid;
            skidSound.Pitch = 1f;
            skidSound.Volume = 1f;
        }
        linkToBike = GetComponent<bicycle_code>();
    }

    /// <summary>The rear tyre slides: its sideways grip is below half.</summary>
    public static bool RearSlides(bicycle_code bike) => bike.coll_rearWheel is { } rear && rear.SidewaysFriction.Stiffness < 0.5f;

    /// <summary>The front wheel locks: its brake is within 10 of full.</summary>
    public static bool FrontLocks(bicycle_code bike) => bike.coll_frontWheel is { } front && front.BrakeTorque >= bike.frontBrakePower - 10f;

    protected override void OnFrame()
    {
        var bike = linkToBike;
        var source = skidSound;
        if (bike is null || source is null) return;
        SoundChannels.SetMute(source, !SoundChannels.SoundOn);
        float speed = bicycle_code.bikeSpeed;
        bool rear = RearSlides(bike);

        if (rear && !isSkidingRear && speed > 1f)
        {
            source.Play();
            isSkidingRear = true;
        }
        if ((!rear && isSkidingRear) || speed <= 1f)
        {
            source.Stop();
            isSkidingRear = false;
        }
        if (FrontLocks(bike) && !isSkidingFront && speed > 1f)
        {
            source.Play();
            isSkidingFront = true;
        }
        if ((bike.coll_frontWheel!.BrakeTorque < bike.frontBrakePower && isSkidingFront) || speed <= 1f)
        {
            source.Stop();
            isSkidingFront = false;
        }
    }
}
