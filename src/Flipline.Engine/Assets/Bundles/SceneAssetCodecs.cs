/*
 * Converts sprites, sky materials and collision meshes to the bytes of a bundle entry and back.
 * Each codec is stateless and pairs an Encode, which hands its tag and a field-writing callback to
 * BinaryAssetData, with a Decode that reads the same fields in the same order, checks them and
 * only then builds the asset. That order is the whole contract, since no field names are stored: a
 * change to one side needs the same change on the other. Bad data found by the checks here is
 * reported as InvalidDataException.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.Engine.Assets;

/// <summary>
/// Codecs for the other assets a level scene is made of: UI sprites, sky materials and collision
/// meshes. All little-endian binary: a four-letter tag, a version, then the fields; every length
/// is checked while reading.
/// </summary>
internal static class SceneAssetCodecs
{
    /// <summary>
    /// The codecs are private classes, so this method is the only way other code obtains them. Each
    /// enumeration creates new instances, which is harmless as they hold no state.
    /// </summary>
    public static IEnumerable<IBundleAssetCodec> All()
    {
        yield return new SpriteCodec();
        yield return new SkyCodec();
        yield return new CollisionMeshCodec();
    }

    /// <summary>"SPRT", version, width, height, border (4 floats), pixels per unit, RGBA pixels.</summary>
    private sealed class SpriteCodec : IBundleAssetCodec
    {
        /// <summary>
        /// Reads backwards as a number because the lowest byte is stored first: 53 50 52 54 in the
        /// data spells the tag.
        /// </summary>
        private const uint Magic = 0x54525053; // "SPRT"
        private const int MaxSide = 4096;
        public string TypeName => "Sprite";
        public Type AssetType => typeof(Sprite);

        public byte[] Encode(Asset asset)
        {
            return BinaryAssetData.Encode(Magic, (Sprite)asset, static (w, s) =>
            {
                w.Write(s.Width);
                w.Write(s.Height);
                w.Write(s.Border.X);
                w.Write(s.Border.Y);
                w.Write(s.Border.Z);
                w.Write(s.Border.W);
                w.Write(s.PixelsPerUnit);
                w.Write(s.Pixels);
            });
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var r = new BinaryAssetData.Reader(data, "sprite");
            r.Header(Magic);
            int width = r.Int32(), height = r.Int32();
            // Both sides are bounded before they are multiplied. The largest sprite has 4096 ×
            // 4096 = 16,777,216 pixels, so width * height below, which is computed as an int
            // before 4L widens it, cannot overflow.
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
                throw new InvalidDataException($"the sprite is {width}×{height} pixels; each side must be 1 to {MaxSide}");
            // C# evaluates arguments left to right, so these reads follow the X, Y, Z, W order of
            // Encode.
            var border = new Vector4(r.Finite(), r.Finite(), r.Finite(), r.Finite());
            float ppu = r.Finite();
            if (ppu <= 0) throw new InvalidDataException("the sprite's pixels per unit is not positive");
            var pixels = r.Bytes(width * height * 4L);
            r.End();
            return new Sprite(name, width, height, pixels) { Border = border, PixelsPerUnit = ppu };
        }
    }

    /// <summary>"SKYM", version, kind, the material's colours and switches, then the sky's colours and numbers.</summary>
    private sealed class SkyCodec : IBundleAssetCodec
    {
        private const uint Magic = 0x4D594B53; // "SKYM"
        public string TypeName => "SkyMaterial";
        public Type AssetType => typeof(SkyMaterial);

        public byte[] Encode(Asset asset)
        {
            var m = (SkyMaterial)asset;
            // The exception type matters: BundleWriter.AddAsset catches InvalidOperationException
            // and rethrows it as a BundleException naming the bundle.
            if (m.Texture is not null) throw new InvalidOperationException($"sky \"{m.Name}\" has a texture, and bundles do not carry textures yet");
            return BinaryAssetData.Encode(Magic, m, static (w, m) =>
            {
                // The enum's number is what gets stored, so renumbering SkyKind members would
                // change the meaning of bundles already written.
                w.Write((int)m.Kind);
                // Positions in this array are the indices Decode uses: Color is 0, Emission 1, and
                // so on to CloudColor at 6. New colours or a new order must be mirrored there.
                foreach (var c in new[] { m.Color, m.Emission, m.TopColor, m.HorizonColor, m.BottomColor, m.SunColor, m.CloudColor })
                {
                    w.Write(c.R);
                    w.Write(c.G);
                    w.Write(c.B);
                    w.Write(c.A);
                }
                foreach (var f in new[] { m.HorizonSharpness, m.SunSize, m.SunGlow, m.Cloudiness, m.Stars, m.Exposure }) w.Write(f);
                // Bit 0 is Lit and bit 1 is Fogged, so a sky that is fogged but not lit stores 2,
                // and one that is both stores 3.
                w.Write((byte)((m.Lit ? 1 : 0) | (m.Fogged ? 2 : 0)));
            });
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var r = new BinaryAssetData.Reader(data, "sky");
            r.Header(Magic);
            int kind = r.Int32();
            // A cast from int to an enum accepts any number, so the kind has to be checked
            // explicitly.
            if (!Enum.IsDefined((SkyKind)kind)) throw new InvalidDataException($"the sky has an unknown kind {kind}");
            var colours = new Color[7];
            for (int i = 0; i < colours.Length; i++) colours[i] = new Color(r.Finite(), r.Finite(), r.Finite(), r.Finite());
            var numbers = new float[6];
            for (int i = 0; i < numbers.Length; i++) numbers[i] = r.Finite();
            int flags = r.Byte();
            // Values 0 to 3 pass; 4, for example, leaves a bit outside the mask and is refused
            // instead of being silently dropped.
            if ((flags & ~3) != 0) throw new InvalidDataException("the sky has unknown flags");
            r.End();
            // The constructor takes the top, horizon and bottom colours, stored at 2 to 4; the
            // initializer sets the rest.
            return new SkyMaterial(name, colours[2], colours[3], colours[4])
            {
                Kind = (SkyKind)kind,
                Color = colours[0],
                Emission = colours[1],
                SunColor = colours[5],
                CloudColor = colours[6],
                HorizonSharpness = numbers[0],
                SunSize = numbers[1],
                SunGlow = numbers[2],
                Cloudiness = numbers[3],
                Stars = numbers[4],
                Exposure = numbers[5],
                Lit = (flags & 1) != 0,
                Fogged = (flags & 2) != 0,
            };
        }
    }

    /// <summary>"COLM", version, vertex count, index count, vertices, indices.</summary>
    private sealed class CollisionMeshCodec : IBundleAssetCodec
    {
        private const uint Magic = 0x4D4C4F43; // "COLM"
        public string TypeName => "CollisionMesh";
        public Type AssetType => typeof(CollisionMesh);

        public byte[] Encode(Asset asset)
        {
            return BinaryAssetData.Encode(Magic, (CollisionMesh)asset, static (w, m) =>
            {
                // Both counts precede the arrays, because Decode needs them to know how many bytes
                // each array takes.
                w.Write(m.Vertices.Length);
                w.Write(m.Indices.Length);
                w.Write(MemoryMarshal.AsBytes(m.Vertices));
                w.Write(MemoryMarshal.AsBytes(m.Indices));
            });
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var r = new BinaryAssetData.Reader(data, "collision mesh");
            r.Header(Magic);
            int vertices = r.Count(), indices = r.Count();
            // Three indices make a triangle, so 7 is refused, while 0 passes this test.
            if (indices % 3 != 0) throw new InvalidDataException($"the collision mesh has {indices} indices, not a whole number of triangles");
            // A vertex is three 4-byte floats. The long factor keeps the size from overflowing:
            // 200,000,000 vertices would need 2,400,000,000 bytes, more than an int holds. ToArray
            // gives the mesh its own copy, independent of the entry's data.
            var v = MemoryMarshal.Cast<byte, Vector3>(r.Bytes(vertices * 12L)).ToArray();
            var idx = MemoryMarshal.Cast<byte, int>(r.Bytes(indices * 4L)).ToArray();
            r.End();
            // The unsigned comparison covers both ends at once: -1 becomes 4,294,967,295 and fails
            // like any index that is too large. With 8 vertices, 0 to 7 pass.
            foreach (var i in idx)
                if ((uint)i >= (uint)vertices) throw new InvalidDataException($"the collision mesh has an index {i} outside its {vertices} vertices");
            // The vertices were cast from raw bytes and not read through the reader's Finite, so
            // NaN and infinity have to be caught here.
            foreach (var p in v)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new InvalidDataException("the collision mesh has a vertex that is not a finite number");
            return new CollisionMesh(v, idx) { Name = name };
        }
    }
}
