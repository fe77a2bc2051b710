using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

// Crash, explosion, the crash thud and the scene's smoke and engine switches.
public sealed partial class BikeControl
{
    /// <summary>Upward force of the explosion.</summary>
    public const float ExplosionForce = 100000f;

    /// <summary>
    /// Throws the rider off, marks the bike crashed and fails the level. On a stunt bike the stunt
    /// rig takes the crash as its own.
    /// </summary>
    public void CrashBike()
    {
        if (!IsMotorbike)
        {
            if (GetComponent<bicycle_code>() is { } rig) rig.crashed = true;
            FailLevel();
            return;
        }

        var rider = _BikePlayer;
        if (rider is not null)
        {
            var player = rider.player;
            if (player is not null && player.Parent is not null)
            {
                rider.crashSound?.Play();
                player.SetParent(null, keepWorldPose: true);
            }
            rider.DisableRagdoll(true);
            if (rider.animator is not null) rider.animator.Enabled = false;
            var bike = rider.BikeScript ?? this;
            bike.crash = true;
            rider.timer = rider.RestTime;
        }
        else
        {
            crash = true;
        }
        FailLevel();
    }

    // The level fails once, however many hazards hit the bike, and not at all without a level.
    private static void FailLevel()
    {
        var level = Gameplay.gameplayInstance;
        if (level is null || !level.shouldCallCompleteOrFailed) return;
        level.LevelFail();
    }

    /// <summary>A blast under the bike: it jumps, the rider is seated again, the fire shows. No crash, no fail.</summary>
    public void ExplodeBike()
    {
        myRigidbody?.AddForce(new Vector3(0f, ExplosionForce, 0f));
        var rider = _BikePlayer ?? Find.ObjectOfType<BikeAnimation>();
        rider?.DisableRagdoll(false);
        bikeParticles.explosionParticle?.SetActive(true);
    }

    public void TurnOnSmoke() => bikeParticles.smokeParticle?.SetActive(true);

    public void TurnOffSmoke() => bikeParticles.smokeParticle?.SetActive(false);

    public void TurnOnSounds()
    {
        bikeSounds.IdleEngine?.Play();
        bikeSounds.LowEngine?.Play();
        bikeSounds.HighEngine?.Play();
    }

    public void TurnOffSounds()
    {
        bikeSounds.IdleEngine?.Stop();
        bikeSounds.LowEngine?.Stop();
        bikeSounds.HighEngine?.Stop();
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        // Every new knock restarts the thud.
        var thud = bikeSounds.lowCrash;
        if (thud is null) return;
        thud.Stop();
        thud.Play();
    }
}
