/*
 * Writes and reads the frame around binary assets. Encode puts tag and version before the caller's
 * fields; a Reader expects Header first, then the fields in written order, then End. Its reads all
 * go through Take, which checks the bounds and advances the shared position.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Flipline.Engine.Assets;

/// <summary>The framing every binary asset codec shares: a four-letter tag and a version, little-endian, then the fields.</summary>
internal static class BinaryAssetData
{
    /// <summary>
    /// Shared by every codec that uses this frame: raising it makes Header refuse all data written
    /// before.
    /// </summary>
    private const int Version = 1;

    /// <summary>The tag, the version, then what <paramref name="writeFields"/> writes for <paramref name="asset"/>.</summary>
    public static byte[] Encode<T>(uint magic, T asset, Action<BinaryWriter, T> writeFields)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        w.Write(magic);
        w.Write(Version);
        writeFields(w, asset);
        // ToArray runs before the using declarations dispose the writer, so anything it holds must
        // reach the stream first.
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads a byte span front to back; every read checks that the bytes are there.</summary>
    internal ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly string _what;
        private int _at;

        public Reader(ReadOnlySpan<byte> data, string what)
        {
            // Span reinterprets bytes in the machine's own order, which matches the data only on
            // little-endian hardware.
            if (!BitConverter.IsLittleEndian) throw new InvalidDataException($"{what} data is stored little-endian");
            _data = data;
            _what = what;
            _at = 0;
        }

        private ReadOnlySpan<byte> Take(long count)
        {
            // Comparing with what remains avoids an overflowing sum, and makes the int casts below
            // lossless. With 10 bytes and _at at 8, a count of 4 exceeds 2 and throws, leaving _at
            // unmoved.
            if (count < 0 || count > _data.Length - _at) throw new InvalidDataException($"the {_what} data ends early");
            var s = _data.Slice(_at, (int)count);
            _at += (int)count;
            return s;
        }

        /// <summary>Checks the tag and the version; <paramref name="tag"/> names the tag in the message.</summary>
        public void Header(uint magic, string tag = "its tag")
        {
            if (UInt32() != magic) throw new InvalidDataException($"the {_what} data does not start with {tag}");
            if (Int32() != Version) throw new InvalidDataException($"the {_what} data has an unknown version");
        }

        public byte Byte() => Take(1)[0];
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>
        /// Refuses only negatives; upper limits are the caller's to check.
        /// </summary>
        public int Count()
        {
            int n = Int32();
            if (n < 0) throw new InvalidDataException($"the {_what} data has a negative count");
            return n;
        }

        public float Finite()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(f)) throw new InvalidDataException($"the {_what} data has a number that is not finite");
            return f;
        }

        /// <summary>
        /// A copy, so it stays valid when Bundle's decode worker reuses its buffer for the next
        /// asset.
        /// </summary>
        public byte[] Bytes(long count) => Take(count).ToArray();

        /// <summary>
        /// A view into the data, not a copy. The size is computed as long: 1 &lt;&lt; 30 floats
        /// need 4,294,967,296 bytes, which would wrap to 0 in an int and pass Take.
        /// </summary>
        public ReadOnlySpan<T> Span<T>(int count) where T : unmanaged =>
            MemoryMarshal.Cast<byte, T>(Take((long)count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));

        public T[] Array<T>(int count) where T : unmanaged => Span<T>(count).ToArray();

        /// <summary>
        /// Call after the last field; leftover bytes mean that reader and writer disagree on the
        /// layout.
        /// </summary>
        public readonly void End()
        {
            if (_at != _data.Length) throw new InvalidDataException($"the {_what} data has {_data.Length - _at} bytes left over");
        }
    }
}
