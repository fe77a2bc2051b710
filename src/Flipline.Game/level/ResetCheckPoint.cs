using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// What a bike's controller offers a reset point: the last reset point it rode through, empty
/// until the first. The motorbike controller keeps it in its <c>currentResetCheckPoint</c> field.
/// </summary>
public interface IResetPointHolder
{
    ResetCheckPoint? ResetPoint { get; set; }
}

/// <summary>
/// A place where a crashed bike may be revived: the bike remembers the last one it rode through.
/// The touching collider may sit on any part of the bike; the holder is on the bike's root.
/// </summary>
public sealed class ResetCheckPoint : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag(GameConstants.PlayerTag)) return;
        var holder = other.Owner.GetComponentInParent<IResetPointHolder>();
        if (holder is not null) holder.ResetPoint = this;
    }
}
