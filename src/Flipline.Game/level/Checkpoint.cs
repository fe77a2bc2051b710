using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Engine.Physics;

namespace Flipline.Game;

public delegate void NextCheckPoint();

/// <summary>
/// One checkpoint trigger of a level. Riding through it advances the level's checkpoint index,
/// switches on the next checkpoint, remembers the bike's pose for a continue and moves the reset
/// position. The one tagged "LastCheckPoint" is the finish: it stays active and fires the finish
/// particles.
/// </summary>
public sealed class Checkpoint : Behaviour
{
    public const string FinishTag = "LastCheckPoint";

    private sealed class ClassState
    {
        public NextCheckPoint? NextCheckPointActive;
        public NextCheckPoint? OnparticlesEmission;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>Raised each time any checkpoint is passed.</summary>
    public static event NextCheckPoint? NextCheckPointActive
    {
        add => Shared.NextCheckPointActive += value;
        remove => Shared.NextCheckPointActive -= value;
    }

    /// <summary>Raised when the finish is passed.</summary>
    public static event NextCheckPoint? OnparticlesEmission
    {
        add => Shared.OnparticlesEmission += value;
        remove => Shared.OnparticlesEmission -= value;
    }

    [RuntimeOnly] public Gameplay? gameplay;
    public AudioSource? checkpointSound;

    protected override void BeforeFirstFrame() => gameplay = Find.ObjectOfType<Gameplay>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag(GameConstants.PlayerTag)) return;
        checkpointSound?.Play();
        var g = gameplay;
        if (g is not null)
        {
            var parent = g.CurrentLevelEntry?.checkPoints?.Transform;
            if (parent is not null && g.currentCheckPoint < parent.ChildCount)
            {
                var next = parent.GetChild(g.currentCheckPoint).Owner;
                next.SetActive(true);
                next.GetComponentInChildren<MiniMapItem>(includeInactive: true)?.Show();
            }
            if (g.Bike is { } bike)
            {
                g.SetTransform(bike.Transform.Position, bike.Transform.LocalEulerAngles);
                if (g.savedTransform is not null) g.savedTransform.Position += Vector3.UnitY;
            }
        }
        GetComponentInChildren<MiniMapItem>(includeInactive: true)?.Hide();
        if (g is not null)
        {
            g.resetPosition = Transform.Position;
            g.currentCheckPoint++;
        }
        Shared.NextCheckPointActive?.Invoke();
        if (CompareTag(FinishTag)) Shared.OnparticlesEmission?.Invoke();
        else Owner.SetActive(false);
    }
}
