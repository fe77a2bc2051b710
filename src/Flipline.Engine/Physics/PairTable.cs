using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Flipline.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of candidate pairs as small as its pairs need. Jitter keeps them
/// in an open-addressing table of at least 16,384 slots and walks every slot at the start of each
/// step, which costs about 10 µs even when a riding bike has fifty pairs in it: most of a level's
/// step. The table is resized through its own rehash between steps, so the pairs, their lookups
/// and their growth stay Jitter's; only the length of the walk changes. When the running Jitter
/// has no such table (another version), nothing is done.
/// </summary>
internal static class PairTable
{
    /// <summary>The smallest table kept: 4 KB, room for 256 pairs before Jitter grows it again.</summary>
    internal const int MinimumSlots = 512;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private static readonly MethodInfo? PruneMethod =
        typeof(DynamicTree).GetMethod("PruneInvalidPairs", BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);

    /// <summary>Jitter looks at one slot in this many for pairs to drop at each step.</summary>
    private const int PruneStride = 128;

    /// <summary>Whether this Jitter's pair table can be resized.</summary>
    internal static bool Supported => ResizeMethod is not null;

    /// <summary>Whether this Jitter's dead pairs can be dropped at once.</summary>
    internal static bool Sweeps => PruneMethod is not null && Supported;

    /// <summary>
    /// The table length for <paramref name="pairs"/> pairs: an eighth full at most, so that it can
    /// grow fourfold before Jitter doubles it (Jitter grows a table once it is half full).
    /// </summary>
    internal static int SlotsFor(int pairs) =>
        (int)Math.Max(MinimumSlots, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, pairs) * 8));

    /// <summary>Shrinks the tree's pair table when it is more than twice the length its pairs need. Between steps only.</summary>
    internal static void Fit(DynamicTree tree)
    {
        if (ResizeMethod is null) return;
        var (slots, pairs) = tree.HashSetInfo;
        int want = SlotsFor(pairs);
        if (slots <= want * 2) return;
        var table = PairsField!.GetValue(tree);
        if (table is not null) ResizeMethod.Invoke(table, [want]);
    }

    /// <summary>
    /// Drops at once every pair that Jitter would drop over its next steps (both proxies at rest,
    /// or their boxes apart), then fits the table. Jitter looks at a slice of the table per step,
    /// so after a level is built it walked thousands of dead pairs for more than a hundred steps.
    /// A pair dropped here is made again as Jitter would make it: when one of its proxies wakes or
    /// moves. Between steps only.
    /// </summary>
    internal static void Sweep(DynamicTree tree, ref Action? prune)
    {
        if (PruneMethod is null || tree.HashSetInfo.Count == 0) return;
        prune ??= PruneMethod.CreateDelegate<Action>(tree);
        for (int i = 0; i < PruneStride; i++) prune();
        Fit(tree);
    }
}
