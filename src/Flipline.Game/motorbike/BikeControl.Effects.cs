/*
 * Turns the controller's state (throttle, speed, brake, revs, wheel contact) into light intensity,
 * particle emission and sound volume. The methods move their values only part of the way to a
 * target per call, so they have to be called repeatedly for a fade to finish. Per-wheel state sits
 * in arrays indexed 0 for the front wheel and 1 for the rear; GroundEffects fills the particle and
 * sound slots on first contact, and StopGroundParticles relies on them later. EngineSound carries
 * Pitch, PitchDelay and shiftTime from one call to the next.
 */
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game.Motorbike;

namespace Flipline.Game;

// What the drive model shows and sounds: brake lights, booster, ground particles and surface
// sounds, the engine's three layers and the speed lines.
public sealed partial class BikeControl
{
    public const string WheelParticleName = "WheelParticle";

    // Per wheel: its ground particles' emitter and sound, and its skid-mark writer (looked up once).
    private readonly ParticleEmitter?[] _groundEmitters = new ParticleEmitter?[2];
    private readonly AudioSource?[] _groundSounds = new AudioSource?[2];
    private readonly WheelSkidmarks?[] _skidWriters = new WheelSkidmarks?[2];
    /// <summary>
    /// Set only once a writer has been found, so a failed lookup is repeated on the next call.
    /// </summary>
    private readonly bool[] _skidLooked = new bool[2];

    private void BrakeLights()
    {
        // The lights also come on below speed 1, so a standing bike shows them without any
        // braking.
        float target = accel < 0f || speed < 1f ? BrakeLightOn : 0f;
        foreach (var light in bikeLights.brakeLights)
            if (light is not null) light.Intensity = Lerp(light.Intensity, target, 0.1f);
    }

    private void BoosterEffects(bool firing, float dt)
    {
        var nitro = bikeSounds.nitro;
        var p = bikeParticles;
        if (firing)
        {
            if (nitro is not null)
            {
                nitro.Volume = Lerp(nitro.Volume, 0.3f, dt);
                if (!nitro.IsPlaying) nitro.Play();
            }
            float rate = powerShift > 0f ? 50f : 0f;
            if (p.shiftParticle1 is { } a) a.EmissionRate = Lerp(a.EmissionRate, rate, dt * 10f);
            if (p.shiftParticle2 is { } b) b.EmissionRate = Lerp(b.EmissionRate, rate, dt * 10f);
        }
        else
        {
            if (nitro is not null)
            {
                // A linear fade reaches exactly 0, which the stop test below needs; Lerp would
                // only approach it. From 0.3 at 0.2 per second it takes 1.5 seconds.
                nitro.Volume = MathTools.MoveTowards(nitro.Volume, 0f, dt * 0.2f);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            if (p.shiftParticle1 is { } a) a.EmissionRate = Lerp(a.EmissionRate, 0f, dt * 10f);
            if (p.shiftParticle2 is { } b) b.EmissionRate = Lerp(b.EmissionRate, 0f, dt * 10f);
        }
    }

    private void GroundEffects(int index, WheelComponent w, WheelCollider c, in WheelHit hit, float dt)
    {
        var template = bikeParticles.brakeParticlePrefab;
        if (template is null) return;
        // Object, emitter and sound are filled together, so a filled Particle slot is what
        // guarantees that the sound below is not null.
        if (Particle[index] is null)
        {
            var made = SceneObject.Instantiate(template, Transform);
            made.Name = WheelParticleName;
            made.Transform.Position = (w.wheel ?? c.Transform).Position;
            made.Transform.Rotation = System.Numerics.Quaternion.Identity;
            made.SetActive(true);
            Particle[index] = made;
            _groundEmitters[index] = made.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
            _groundSounds[index] = made.AddComponent<AudioSource>();
        }
        var emitter = _groundEmitters[index];
        var sound = _groundSounds[index]!;
        float sideSlip = MathF.Abs(hit.SidewaysSlip);

        bool dusty = false;
        var tag = hit.Collider?.Owner.Tag;
        // There is no early exit: if several entries share the tag, the last one decides dusty and
        // the colour. With no match, dusty stays false and the clip is kept.
        foreach (var surface in bikeSetting.hitGround)
        {
            if (surface is null || surface.tag != tag) continue;
            dusty = surface.grounded;
            // A braking clip replaces the current one at once, while the riding clip waits until
            // the source has stopped playing.
            if ((brake || sideSlip > 0.5f) && speed > 1f) sound.Clip = surface.brakeSound;
            else if (sound.Clip != surface.groundSound && !sound.IsPlaying) sound.Clip = surface.groundSound;
            if (emitter is not null) emitter.StartColor = surface.brakeColor;
        }

        if (dusty && speed > 5f && !brake)
        {
            Emit(emitter, true);
            sound.Volume = 0.5f;
            if (!sound.IsPlaying) sound.Play();
        }
        else if ((brake || sideSlip > 0.6f) && speed > 1f)
        {
            // While not driven backwards, only the rear wheel skids visibly; the front wheel then
            // keeps the emission and volume it had.
            if (accel < 0f || index == 1)
            {
                if (!sound.IsPlaying) sound.Play();
                Emit(emitter, true);
                // Loudness follows speed: 30 gives 0.5, and from 60 up it is full.
                sound.Volume = Math.Clamp(speed / 60f, 0f, 1f);
            }
        }
        else
        {
            Emit(emitter, false);
            sound.Volume = Lerp(sound.Volume, 0f, dt * 10f);
        }
    }

    private void StopGroundParticles(int index) => Emit(_groundEmitters[index], false);

    private static void Emit(ParticleEmitter? emitter, bool on)
    {
        if (emitter is null) return;
        // Acts only on a change of state, so repeated calls do not restart a running emitter.
        if (on && !emitter.IsPlaying) emitter.Play();
        else if (!on && emitter.IsPlaying) emitter.Stop();
    }

    private void SetSkidWriter(WheelCollider c, bool on)
    {
        // Needs a built wheels array; a collider other than the front one counts as the rear.
        int i = ReferenceEquals(c, wheels[0].collider) ? 0 : 1;
        if (!_skidLooked[i])
        {
            // The scene's skid-mark object hands out the writers after the first frame.
            _skidWriters[i] = c.Owner.GetComponent<WheelSkidmarks>();
            _skidLooked[i] = _skidWriters[i] is not null;
        }
        var writer = _skidWriters[i];
        if (writer is not null && writer.Enabled != on) writer.Enabled = on;
    }

    private void EngineSound()
    {
        var s = bikeSetting;
        var snd = bikeSounds;
        float span = s.shiftUpRPM - s.idleRPM;
        // With the default settings 700 rpm gives 1.2 and 4000 rpm gives 2.2. The floor of 1 is
        // reached at 40 rpm or below.
        Pitch = span > 0f ? MathTools.SafeClamp((motorRPM - s.idleRPM) / span + 1.2f, 1f, 10f) : 1f;
        shiftTime = MathTools.MoveTowards(shiftTime, 0f, 0.1f);

        if (Pitch == 1f || currentGear == 0)
        {
            Fade(snd.IdleEngine, 0.3f, 0.01f);
            Fade(snd.LowEngine, 0.15f, 0.1f);
            Fade(snd.HighEngine, 0f, 0.1f);
            return;
        }
        Fade(snd.IdleEngine, 0.7f - Pitch, 0.1f);
        // PitchDelay still holds the previous call's pitch, so this asks whether revs are rising
        // or throttle is applied. Until shiftTime has run down, at 0.1 per call, the low layer
        // plays instead.
        if ((Pitch > PitchDelay || accel > 0f) && shiftTime == 0f)
        {
            Fade(snd.LowEngine, 0f, 0.2f);
            Fade(snd.HighEngine, 0.15f, 0.2f);
        }
        else
        {
            Fade(snd.LowEngine, 0.15f, 0.2f);
            Fade(snd.HighEngine, 0f, 0.2f);
        }
        if (snd.HighEngine is { } high) high.Pitch = Pitch;
        if (snd.LowEngine is { } low) low.Pitch = Pitch;
        // Must stay after the comparison above, or rising revs would never be noticed.
        PitchDelay = Pitch;
    }

    private static void Fade(AudioSource? source, float target, float t)
    {
        if (source is not null) source.Volume = Lerp(source.Volume, target, t);
    }

    private void SpeedLines()
    {
        var effect = SpeedEffect;
        if (effect is null) return;
        // In the controller's speed unit, so 100 is about 37 m/s.
        bool show = speed > 100f;
        if (effect.ActiveSelf != show) effect.SetActive(show);
    }
}
