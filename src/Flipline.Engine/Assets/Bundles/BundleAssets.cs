/*
 * Turns assets into the bytes a bundle stores and back again, with one codec for each kind of
 * asset. A static table holds the codecs under two keys: the type name, which suits reading, and
 * the exact class, which suits writing. Decode treats its input as unverified and reports bad
 * content as InvalidDataException, while Encode throws InvalidOperationException for an asset that
 * the format cannot hold. Manifests and materials are JSON, meshes and clips are packed binary,
 * and data assets are their own bytes. Each Encode and Decode pair has to agree on field order and
 * names, so change both together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Engine.Assets;

/// <summary>
/// The list of every bundle on a server with its content hash; the manifest bundle holds one,
/// named "AssetBundleManifest".
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>
    /// Ordinal sorting makes the enumeration order depend only on the names, so two manifests with
    /// the same entries encode in the same order however they were filled. Names that differ only
    /// in case are separate entries.
    /// </summary>
    private readonly SortedDictionary<string, ContentHash> _hashes = new(StringComparer.Ordinal);

    public BundleManifest() { }

    public BundleManifest(string name) => Name = name;

    public IReadOnlyCollection<string> BundleNames => _hashes.Keys;

    /// <summary>
    /// Adds or overwrites: setting the same name twice keeps the last hash, which also decides the
    /// result when a decoded manifest repeats a name.
    /// </summary>
    public void SetHash(string bundleName, ContentHash hash) => _hashes[bundleName] = hash;

    /// <summary>The hash listed for <paramref name="bundleName"/>, or the zero hash when it is not listed.</summary>
    public ContentHash GetHash(string bundleName) => _hashes.TryGetValue(bundleName, out var h) ? h : ContentHash.Zero;

    /// <summary>
    /// Tells an unlisted bundle from one listed with a zero hash, which GetHash alone cannot do.
    /// </summary>
    public bool Contains(string bundleName) => _hashes.ContainsKey(bundleName);
}

/// <summary>Raw bytes carried by a bundle (level data, text).</summary>
public sealed class DataAsset : Asset
{
    private readonly byte[] _bytes;

    /// <summary>
    /// Copies the bytes, because a span cannot be kept in a field and the caller may reuse its
    /// buffer afterwards.
    /// </summary>
    public DataAsset(string name, ReadOnlySpan<byte> bytes)
    {
        Name = name;
        _bytes = bytes.ToArray();
    }

    public DataAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>
    /// Decodes again on each call, so keep the result when it is needed repeatedly. Bytes that are
    /// not valid UTF-8 come out as replacement characters instead of throwing, so Text does not
    /// always turn back into the same Bytes.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(_bytes);
}

/// <summary>Turns one kind of asset into bytes for a bundle and back. Decoding must check every length it reads.</summary>
public interface IBundleAssetCodec
{
    /// <summary>The type name written in the bundle's index.</summary>
    string TypeName { get; }

    /// <summary>The exact asset class it handles.</summary>
    Type AssetType { get; }

    /// <summary>
    /// The asset must be of AssetType. The codecs below cast it at once, so pick the codec with
    /// BundleAssetCodecs.Find(asset.GetType()) first; another class ends in an
    /// InvalidCastException.
    /// </summary>
    byte[] Encode(Asset asset);

    /// <summary>The asset, or an <see cref="InvalidDataException"/> saying what is wrong with the bytes.</summary>
    Asset Decode(string name, ReadOnlySpan<byte> data);
}

/// <summary>The asset kinds a bundle can carry, by type name. Assets of other kinds come from the installed program.</summary>
public static class BundleAssetCodecs
{
    /// <summary>
    /// Guards both dictionaries. Register may run while other threads look codecs up, and a
    /// Dictionary does not allow reads during a write.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IBundleAssetCodec> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, IBundleAssetCodec> ByType = new();

    /// <summary>
    /// Static field initialisers run before this body, so Gate and both dictionaries exist by the
    /// first Register call. The runtime runs it once, before the first use of the class, so a
    /// lookup finds the built-in codecs already present.
    /// </summary>
    static BundleAssetCodecs()
    {
        Register(new ManifestCodec());
        Register(new DataCodec());
        Register(new MeshCodec());
        Register(new AudioClipCodec());
        Register(new MaterialCodec());
        foreach (var codec in SceneAssetCodecs.All()) Register(codec);
        foreach (var codec in AnimationAssetCodecs.All()) Register(codec);
    }

    public static void Register(IBundleAssetCodec codec)
    {
        lock (Gate)
        {
            // A name may be registered again for the same asset class, and the newer codec then
            // replaces the older. Taking "Mesh" for a different class throws before either
            // dictionary changes, since stored data under that name would otherwise reach the
            // wrong decoder.
            if (ByName.TryGetValue(codec.TypeName, out var taken) && taken.AssetType != codec.AssetType)
                throw new ArgumentException($"asset type name \"{codec.TypeName}\" is already taken by {taken.AssetType.Name}", nameof(codec));
            ByName[codec.TypeName] = codec;
            ByType[codec.AssetType] = codec;
        }
    }

    public static IBundleAssetCodec? Find(string typeName)
    {
        lock (Gate) return ByName.TryGetValue(typeName, out var c) ? c : null;
    }

    /// <summary>The codec for exactly this class (a subclass may carry state its base codec would lose).</summary>
    public static IBundleAssetCodec? Find(Type assetType)
    {
        lock (Gate) return ByType.TryGetValue(assetType, out var c) ? c : null;
    }

    private sealed class ManifestCodec : IBundleAssetCodec
    {
        public string TypeName => "BundleManifest";
        public Type AssetType => typeof(BundleManifest);

        public byte[] Encode(Asset asset)
        {
            var manifest = (BundleManifest)asset;
            using var buffer = new MemoryStream();
            // The writer sits in its own block because disposing it flushes the pending JSON into
            // the buffer. Reading the buffer earlier could give truncated text, and the final
            // newline would land before the JSON's end.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartObject("bundles");
                foreach (var name in manifest.BundleNames) w.WriteString(name, manifest.GetHash(name).ToString());
                w.WriteEndObject();
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            return buffer.ToArray();
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var manifest = new BundleManifest(name);
            try
            {
                // The format nests two levels, the root object and "bundles", so a depth limit of
                // 4 leaves a little room and makes the parser reject deeply nested input with a
                // JsonException, caught below.
                var reader = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = 4 });
                using var doc = JsonDocument.ParseValue(ref reader);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the manifest is not a JSON object");
                // The kind is tested before GetInt32, which throws InvalidOperationException on a
                // value that is not a number. A manifest with "format": "1" is therefore refused
                // with the message below.
                if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || f.GetInt32() != 1)
                    throw new InvalidDataException("the manifest has no \"format\": 1");
                if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("the manifest has no \"bundles\" object");
                foreach (var p in bundles.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String || !ContentHash.TryParse(p.Value.GetString(), out var hash))
                        throw new InvalidDataException($"the manifest's hash for \"{BundleNames.Shorten(p.Name)}\" is not 32 hex digits");
                    manifest.SetHash(p.Name, hash);
                }
            }
            catch (JsonException x)
            {
                // Converts the parser's exception into the InvalidDataException that the interface
                // promises. The InvalidDataExceptions thrown inside the try pass through
                // unchanged.
                throw new InvalidDataException($"the manifest is not valid JSON: {x.Message}");
            }
            return manifest;
        }
    }

    /// <summary>
    /// The payload has no header or length of its own, so any byte sequence is valid, including an
    /// empty one, which gives an asset with zero bytes.
    /// </summary>
    private sealed class DataCodec : IBundleAssetCodec
    {
        public string TypeName => "Data";
        public Type AssetType => typeof(DataAsset);
        public byte[] Encode(Asset asset) => ((DataAsset)asset).Bytes.ToArray();
        public Asset Decode(string name, ReadOnlySpan<byte> data) => new DataAsset(name, data);
    }

    /// <summary>
    /// Little-endian: "MESH", version, vertex count, index count, a flag byte for the optional
    /// streams, then vertices, normals, uvs, colours, tangents and indices.
    /// </summary>
    private sealed class MeshCodec : IBundleAssetCodec
    {
        private const uint Magic = 0x4853454D; // "MESH"
        public string TypeName => "Mesh";
        public Type AssetType => typeof(Mesh);

        public byte[] Encode(Asset asset)
        {
            // The callback writes only what follows the magic number and version. The counts and
            // flags come first because Decode needs them to know which streams follow and how long
            // each one is.
            return BinaryAssetData.Encode(Magic, (Mesh)asset, static (w, mesh) =>
            {
                w.Write(mesh.Vertices.Length);
                w.Write(mesh.Triangles.Length);
                // One bit for each optional stream: 1 normals, 2 uvs, 4 colours, 8 tangents. A
                // mesh with normals and uvs only gets 1 + 2 = 3, and its colours and tangents take
                // no space.
                int flags = (mesh.Normals is not null ? 1 : 0) | (mesh.Uvs is not null ? 2 : 0) | (mesh.Colors is not null ? 4 : 0) | (mesh.Tangents is not null ? 8 : 0);
                w.Write((byte)flags);
                w.Write(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
                if (mesh.Normals is { } n) w.Write(MemoryMarshal.AsBytes(Exact(n, mesh.Vertices.Length, "normals").AsSpan()));
                if (mesh.Uvs is { } uv) w.Write(MemoryMarshal.AsBytes(Exact(uv, mesh.Vertices.Length, "uvs").AsSpan()));
                if (mesh.Colors is { } c) w.Write(MemoryMarshal.AsBytes(Exact(c, mesh.Vertices.Length, "colours").AsSpan()));
                if (mesh.Tangents is { } t) w.Write(MemoryMarshal.AsBytes(Exact(t, mesh.Vertices.Length, "tangents").AsSpan()));
                w.Write(MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()));
            });
        }

        /// <summary>
        /// Optional streams carry no length of their own; Decode reads one element per vertex.
        /// Three normals for four vertices would shift everything after them, so the mismatch stops
        /// the encoding here.
        /// </summary>
        private static T[] Exact<T>(T[] array, int count, string what) =>
            array.Length == count ? array : throw new InvalidOperationException($"the mesh has {array.Length} {what} for {count} vertices");

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            // The streams are raw memory images of floats and integers, not converted value by
            // value, so a big-endian machine would read wrong numbers.
            if (!BitConverter.IsLittleEndian) throw new InvalidDataException("meshes are stored little-endian");
            var r = new BinaryAssetData.Reader(data, "mesh");
            r.Header(Magic, "MESH");
            int vertices = r.Count(), indices = r.Count();
            int flags = r.Byte();
            // Only bits 0 to 3 have a meaning. A value such as 16 would announce a stream that
            // this code cannot place, so it is refused before any stream is read.
            if ((flags & ~15) != 0) throw new InvalidDataException("the mesh data has unknown flags");
            if (indices % 3 != 0) throw new InvalidDataException($"the mesh has {indices} indices, not a whole number of triangles");
            // The reads must keep the order in which Encode writes. With 3 vertices, normals and 3
            // indices, that is 36 bytes of positions, 36 of normals and 12 of indices.
            var v = r.Array<Vector3>(vertices);
            var n = (flags & 1) != 0 ? r.Array<Vector3>(vertices) : null;
            var uv = (flags & 2) != 0 ? r.Array<Vector2>(vertices) : null;
            var c = (flags & 4) != 0 ? r.Array<Color>(vertices) : null;
            var t = (flags & 8) != 0 ? r.Array<Vector4>(vertices) : null;
            var tri = r.Array<int>(indices);
            r.End();
            // The cast to uint catches negative indices with the same comparison: -1 becomes
            // 4294967295, which is beyond any vertex count. Checking before Mesh.Set keeps a bad
            // index out of the finished mesh.
            foreach (var i in tri)
                if ((uint)i >= (uint)vertices) throw new InvalidDataException($"the mesh has an index {i} outside its {vertices} vertices");
            var mesh = new Mesh(name);
            mesh.Set(v, tri, n, uv, c, t);
            return mesh;
        }
    }

    /// <summary>Little-endian: "CLIP", version, channels, sample count, then the float samples.</summary>
    private sealed class AudioClipCodec : IBundleAssetCodec
    {
        private const uint Magic = 0x50494C43; // "CLIP"
        public string TypeName => "AudioClip";
        public Type AssetType => typeof(AudioClip);

        public byte[] Encode(Asset asset)
        {
            var clip = (AudioClip)asset;
            // The 16 header bytes are four 4-byte values: magic, version, channels and sample
            // count. Each sample adds 4 bytes, so a clip with 4 samples takes 32.
            var bytes = new byte[16 + clip.Samples.Length * 4];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 1);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), clip.Samples.Length);
            MemoryMarshal.AsBytes(clip.Samples).CopyTo(bytes.AsSpan(16));
            return bytes;
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            if (!BitConverter.IsLittleEndian) throw new InvalidDataException("clips are stored little-endian");
            var r = new BinaryAssetData.Reader(data, "clip");
            r.Header(Magic, "CLIP");
            int channels = r.Int32();
            // Must come before the remainder test below, which would divide by zero for 0
            // channels.
            if (channels is not (1 or 2)) throw new InvalidDataException($"the clip has {channels} channels");
            int count = r.Count();
            // The count covers all channels together, so a stereo clip needs an even number: 5
            // samples leave 5 % 2 = 1 and are refused. Mono always passes.
            if (count % channels != 0) throw new InvalidDataException("the stereo clip has an odd number of samples");
            var samples = r.Span<float>(count);
            r.End();
            return new AudioClip(name, samples, channels);
        }
    }

    /// <summary>A plain material as JSON. Textures are not carried yet, so a textured material is refused.</summary>
    private sealed class MaterialCodec : IBundleAssetCodec
    {
        public string TypeName => "Material";
        public Type AssetType => typeof(Material);

        public byte[] Encode(Asset asset)
        {
            var m = (Material)asset;
            // Refusing is deliberate: writing the other fields would succeed, but the material
            // would come back without its texture and nobody would be told.
            if (m.Texture is not null) throw new InvalidOperationException($"material \"{m.Name}\" has a texture, and bundles do not carry textures yet");
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                WriteColor(w, "color", m.Color);
                WriteColor(w, "emission", m.Emission);
                w.WriteBoolean("transparent", m.Transparent);
                w.WriteBoolean("additive", m.Additive);
                w.WriteBoolean("lit", m.Lit);
                w.WriteBoolean("doubleSided", m.DoubleSided);
                w.WriteBoolean("fogged", m.Fogged);
                w.WriteNumber("textureScale", m.TextureScale);
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }

        private static void WriteColor(Utf8JsonWriter w, string name, Color c)
        {
            w.WriteStartArray(name);
            w.WriteNumberValue(c.R);
            w.WriteNumberValue(c.G);
            w.WriteNumberValue(c.B);
            w.WriteNumberValue(c.A);
            w.WriteEndArray();
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            try
            {
                var reader = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = 4 });
                using var doc = JsonDocument.ParseValue(ref reader);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the material is not a JSON object");
                // Every field is required and has no default, so adding one means changing Encode,
                // this initialiser and the list of known names below, and material data written
                // before the change will then be refused.
                var m = new Material(name, ReadColor(root, "color"))
                {
                    Emission = ReadColor(root, "emission"),
                    Transparent = ReadBool(root, "transparent"),
                    Additive = ReadBool(root, "additive"),
                    Lit = ReadBool(root, "lit"),
                    DoubleSided = ReadBool(root, "doubleSided"),
                    Fogged = ReadBool(root, "fogged"),
                    TextureScale = Finite(Get(root, "textureScale", JsonValueKind.Number).GetSingle(), "textureScale"),
                };
                // Runs over all properties so that a misspelt or newer field is reported instead
                // of silently dropped.
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("color" or "emission" or "transparent" or "additive" or "lit" or "doubleSided" or "fogged" or "textureScale"))
                        throw new InvalidDataException($"the material has an unknown field \"{BundleNames.Shorten(p.Name)}\"");
                return m;
            }
            catch (JsonException x)
            {
                throw new InvalidDataException($"the material is not valid JSON: {x.Message}");
            }
        }

        private static JsonElement Get(JsonElement root, string name, JsonValueKind kind)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind != kind) throw new InvalidDataException($"the material has no {kind.ToString().ToLowerInvariant()} \"{name}\"");
            return v;
        }

        /// <summary>
        /// Get compares against a single kind, but JSON true and false are two different kinds, so
        /// booleans need their own check.
        /// </summary>
        private static bool ReadBool(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? v.GetBoolean()
                : throw new InvalidDataException($"the material has no true or false \"{name}\"");

        private static Color ReadColor(JsonElement root, string name)
        {
            var a = Get(root, name, JsonValueKind.Array);
            // The length check guarantees that the loop fills all four slots and never writes past
            // the array. The order is red, green, blue, alpha, as in WriteColor.
            if (a.GetArrayLength() != 4) throw new InvalidDataException($"the material's \"{name}\" is not four numbers");
            var v = new float[4];
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"the material's \"{name}\" is not four numbers");
                v[i] = Finite(e.GetSingle(), name);
                i++;
            }
            return new Color(v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// Valid JSON can still hold a number too large for a float, such as 1e39, which may be
        /// read as infinity. This stops it before it reaches the material.
        /// </summary>
        private static float Finite(float f, string name) =>
            float.IsFinite(f) ? f : throw new InvalidDataException($"the material's \"{name}\" is not a finite number");
    }
}
