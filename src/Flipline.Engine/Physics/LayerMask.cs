/*
 * Wraps 32 layer bits in an int and converts to and from int implicitly, so a mask and a plain int
 * can stand in for each other. Equality and hashing use those bits alone.
 */
namespace Flipline.Engine.Physics;

/// <summary>A set of layers (bit n = layer n), as ray casts and filters take them.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    /// <summary>The layer bits.</summary>
    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask All => new(Everything);

    public static LayerMask None => new(Nothing);

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
        {
            // The cast turns negative numbers into huge ones, so one comparison covers both ends.
            // Unchecked, C# would wrap the shift count and layer 32 would set bit 0.
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layers are 0…31");
            // Of(0, 3) gives 1 | 8 = 9; repeated layers change nothing.
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>
    /// Layer 31 is the sign bit, hence != 0 and not &gt; 0.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override readonly string ToString() => $"0x{Value:x8}";
}
