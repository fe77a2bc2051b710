using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Flipline.Engine.Assets;

/// <summary>
/// The 128-bit content hash of a bundle file: the first 16 bytes of its SHA-256. Its text form is
/// 32 lower-case hex digits; the zero hash stands for "none" (what an empty or unreadable text parses to).
/// </summary>
public readonly struct ContentHash : IEquatable<ContentHash>
{
    private readonly ulong _high;
    private readonly ulong _low;

    private ContentHash(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public static ContentHash Zero => default;

    public bool IsZero => _high == 0 && _low == 0;

    /// <summary>The hash of <paramref name="data"/>.</summary>
    public static ContentHash Of(ReadOnlySpan<byte> data)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(data, sha);
        return FromBytes(sha[..16]);
    }

    public static ContentHash Of(Stream stream)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(stream, sha);
        return FromBytes(sha[..16]);
    }

    public static ContentHash FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("a content hash has 16 bytes", nameof(sixteen));
        return new ContentHash(BinaryPrimitives.ReadUInt64BigEndian(sixteen), BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    public void WriteBytes(Span<byte> sixteen)
    {
        BinaryPrimitives.WriteUInt64BigEndian(sixteen, _high);
        BinaryPrimitives.WriteUInt64BigEndian(sixteen[8..], _low);
    }

    /// <summary>Reads exactly 32 hex digits (either case); anything else fails.</summary>
    public static bool TryParse(string? text, out ContentHash hash)
    {
        hash = Zero;
        if (text is null || text.Length != 32) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new ContentHash(high, low);
        return true;
    }

    /// <summary>The hash in <paramref name="text"/>, or the zero hash when the text is empty or not a hash.</summary>
    public static ContentHash Parse(string? text) => TryParse(text, out var hash) ? hash : Zero;

    public override string ToString() =>
        _high.ToString("x16", CultureInfo.InvariantCulture) + _low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(ContentHash other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is ContentHash other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public static bool operator ==(ContentHash a, ContentHash b) => a.Equals(b);
    public static bool operator !=(ContentHash a, ContentHash b) => !a.Equals(b);
}
