/*
 * Checks the bundle format from both sides: what BundleWriter produces, and what Bundle accepts or
 * refuses when it reads. Most tests build bytes in memory with Sample or a writer of their own,
 * load them into this instance's Director and compare the result with the source. The refusal
 * tests start from archives made by Zips, or from good bundles damaged by FlipInEntry and BadMesh,
 * and look for a piece of the message that names the fault. Loading goes to the current director,
 * so MakeCurrent comes before each LoadFromMemory.
 */
using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Bundler;
using Flipline.Content;

namespace Flipline.Delivery.Tests;

public sealed class BundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own director and no bundle
    /// loaded by one case can clash with another's.
    /// </summary>
    private readonly Director _director = new();

    public void Dispose() => _director.Dispose();

    /// <summary>
    /// The smallest scene used here, one object without components. Tests also add it under names
    /// other than Tiny, such as A, B and S.
    /// </summary>
    private const string SceneDoc = """
        {"format": 1, "name": "Tiny", "objects": [{"id": 1, "name": "Root", "components": []}]}
        """;

    /// <summary>
    /// Builds a new mesh on each call, so a test can compare a loaded mesh with a fresh one by
    /// value. It has normals and colours but no texture coordinates, which lets the round trip
    /// check that an absent channel comes back as null.
    /// </summary>
    private static Mesh Triangle()
    {
        var mesh = new Mesh("Tri");
        mesh.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 },
            normals: new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, colors: new[] { Color.Red, Color.Green, Color.Blue });
        return mesh;
    }

    /// <summary>
    /// One scene and one asset of each of four kinds. The material sets values that are easy to
    /// lose, such as a part-transparent colour and a texture scale, while Fogged is left alone to
    /// show that its default survives too.
    /// </summary>
    private static byte[] Sample()
    {
        var w = new BundleWriter("sample");
        w.AddScene("Tiny", SceneDoc);
        w.AddAsset(Triangle());
        w.AddAsset(new AudioClip("Beep", new[] { 0f, 0.5f, -0.5f, 1f }, channels: 2));
        w.AddAsset(new DataAsset("Notes", "hello"));
        w.AddAsset(new Material("Paint", new Color(0.1f, 0.2f, 0.3f, 0.5f)) { Transparent = true, Lit = false, Emission = Color.Blue, TextureScale = 2 });
        return w.ToBytes();
    }

    [Fact]
    public void Noise_like_samples_are_stored_unpacked_and_smooth_ones_packed_and_both_read_back_whole()
    {
        // The seed is fixed, so the noise and with it the outcome of packing are the same on every
        // run.
        var random = new Random(3);
        var noise = new float[200_000];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(random.NextDouble() * 2 - 1);
        var hum = new float[200_000];
        // Only two values occur, each held for about 314 samples (π / 0.01), so this clip has long
        // repeats that pack very well.
        for (int i = 0; i < hum.Length; i++) hum[i] = MathF.Sin(i * 0.01f) > 0 ? 0.25f : -0.25f;
        var w = new BundleWriter("sounds");
        w.AddScene("Tiny", SceneDoc);
        w.AddAsset(new AudioClip("Noise", noise));
        w.AddAsset(new AudioClip("Hum", hum));
        var bytes = w.ToBytes();

        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
        {
            var stored = zip.Entries.Single(e => e.FullName.Contains("Noise", StringComparison.Ordinal));
            var packed = zip.Entries.Single(e => e.FullName.Contains("Hum", StringComparison.Ordinal));
            // Equal lengths mean that the entry was stored as it is. Packing noise would cost
            // unpacking time and save little.
            Assert.Equal(stored.Length, stored.CompressedLength);
            Assert.True(packed.CompressedLength < packed.Length / 10);
        }
        _director.MakeCurrent();
        var bundle = Bundle.LoadFromMemory(bytes, "sounds", ContentHash.Of(bytes), Shared.Options);
        // The comparison is exact, without a tolerance: samples must come back as the very same
        // floats, packed or not.
        Assert.Equal(noise, bundle.LoadAsset<AudioClip>("Noise")!.Samples.ToArray());
        Assert.Equal(hum, bundle.LoadAsset<AudioClip>("Hum")!.Samples.ToArray());
    }

    [Fact]
    public void A_written_bundle_reads_back_with_its_scenes_and_assets_and_its_scene_loads_by_name()
    {
        var bytes = Sample();
        _director.MakeCurrent();
        var bundle = Bundle.LoadFromMemory(bytes, "sample", ContentHash.Of(bytes), Shared.Options);

        Assert.Equal("sample", bundle.Name);
        Assert.Equal(ContentHash.Of(bytes), bundle.Hash);
        Assert.Equal(new[] { "scenes/Tiny.scene" }, bundle.ScenePaths);
        var mesh = bundle.LoadAsset<Mesh>("Tri")!;
        Assert.Equal(Triangle().Vertices, mesh.Vertices);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, mesh.Colors);
        Assert.Null(mesh.Uvs);
        var clip = bundle.LoadAsset<AudioClip>("Beep")!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f }, clip.Samples.ToArray());
        Assert.Equal("hello", bundle.LoadAsset<DataAsset>("Notes")!.Text);
        // The name exists but belongs to a DataAsset; asking for it as another type gives null and
        // no exception.
        Assert.Null(bundle.LoadAsset<Mesh>("Notes"));
        var paint = bundle.LoadAsset<Material>("Paint")!;
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 0.5f), true, false, Color.Blue, 2f, true), (paint.Color, paint.Transparent, paint.Lit, paint.Emission, paint.TextureScale, paint.Fogged));

        // The scene is asked for by name from the director, not from the bundle, which shows that
        // loading the bundle has made its scenes known there.
        Assert.True(_director.LoadSceneNow("Tiny"));
        Assert.Equal("Root", Assert.Single(_director.ActiveScene.Roots).Name);

        bundle.Unload(true);
        Assert.False(bundle.IsLoaded);
        Assert.Null(bundle.LoadAsset<DataAsset>("Notes"));
        // Unloading must also take the scene out of the catalog, or a later load by name would
        // reach into a bundle that is gone.
        Assert.Null(_director.Catalog.Find("Tiny"));
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes_whatever_the_order_it_was_added_in()
    {
        // Both writers get the same scenes and assets in different orders. Equal bytes mean that
        // the writer settles the order itself; otherwise equal content would get different hashes
        // and count as changed.
        var a = new BundleWriter("x");
        a.AddScene("B", SceneDoc);
        a.AddScene("A", SceneDoc);
        a.AddAsset(new DataAsset("d2", "2"));
        a.AddAsset(new DataAsset("d1", "1"));
        var b = new BundleWriter("x");
        b.AddAsset(new DataAsset("d1", "1"));
        b.AddScene("A", SceneDoc);
        b.AddAsset(new DataAsset("d2", "2"));
        b.AddScene("B", SceneDoc);
        Assert.Equal(a.ToBytes(), b.ToBytes());

        // The whole set of server files, built twice from the content.
        var first = GameBundles.Build(GamePlayPlaceholderScene.Source, Shared.Registry);
        // Building twice also catches anything that varies between runs, such as a time stamp in
        // an archive entry.
        var second = GameBundles.Build(GamePlayPlaceholderScene.Source, Shared.Registry);
        Assert.Equal(first.GameBundle, second.GameBundle);
        Assert.Equal(first.ManifestBundle, second.ManifestBundle);
        Assert.Equal(first.VersionFile, second.VersionFile);
        Assert.Equal(ContentHash.Of(first.GameBundle), first.GameBundleHash);
    }

    [Fact]
    public void What_a_bundle_cannot_carry_is_refused_when_writing()
    {
        var w = new BundleWriter("x");
        // A plain material can be written, as Sample shows, so it is the texture that causes this
        // refusal. The error comes when the asset is added, not later in ToBytes.
        var textured = new Material("Decal", Color.White) { Texture = new Texture(2, 2, "Stripes") };
        Assert.Contains("textures", Assert.Throws<BundleException>(() => w.AddAsset(textured)).Message);
        Assert.Contains("no codec", Assert.Throws<BundleException>(() => w.AddAsset(new Texture(2, 2, "Stripes"))).Message);
        w.AddScene("S", SceneDoc);
        Assert.Throws<BundleException>(() => w.AddScene("S", SceneDoc));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_waits_until_the_first_is_unloaded()
    {
        var bytes = Sample();
        _director.MakeCurrent();
        var first = Bundle.LoadFromMemory(bytes, "one", options: Shared.Options);
        // The same bytes are loaded under another label, so the clash must come from the content
        // and not from the label passed in.
        var refused = Assert.Throws<BundleException>(() => Bundle.LoadFromMemory(bytes, "two", options: Shared.Options));
        Assert.Contains("already loaded", refused.Message);
        // Passing false is enough to free the name, so the load below succeeds and its bundle is
        // the only one listed.
        first.Unload(false);
        var again = Bundle.LoadFromMemory(bytes, "two", options: Shared.Options);
        Assert.Same(again, Assert.Single(BundleRegistry.For(_director).Loaded));
    }

    /// <summary>
    /// Each row holds a label, a function that makes the bytes and a piece of the expected message.
    /// The function runs inside the test, not when the rows are listed. Rows with a fault deep
    /// inside keep the rest valid, so that the reader gets as far as the check meant: the path rows
    /// carry a proper index, and the row with an unknown asset type does hold the entry it lists.
    /// The 2 GB row changes only the declared size (0x80000000 is 2,147,483,648), so the refusal
    /// has to come from the header.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile() => new()
    {
        { "not an archive", () => Zips.Utf8("this is not a zip archive at all, just some text"), "not a readable archive" },
        { "cut short", () => Sample()[..(Sample().Length / 2)], "not a readable archive" },
        { "no index", () => Zips.Make(("scenes/a.scene", Zips.Utf8(SceneDoc))), "has no index" },
        { "unlisted entry", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("extra.bin", new byte[3])), "\"extra.bin\" is not listed" },
        { "listed but missing", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x", "[{\"name\":\"S\",\"path\":\"scenes/s.scene\"}]")))), "does not hold" },
        { "parent path", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("../x", new byte[1])), "leaves its folder" },
        { "nested parent path", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("scenes/../../x", new byte[1])), "leaves its folder" },
        { "absolute path", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("/etc/x", new byte[1])), "absolute path" },
        { "drive path", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("C:/x", new byte[1])), "absolute path" },
        { "backslash path", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x"))), ("..\\x", new byte[1])), "backslash" },
        { "index path escapes", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x", "[{\"name\":\"S\",\"path\":\"../s\"}]"))), ("../s", new byte[1])), "leaves its folder" },
        { "2 GB declared", () => Zips.PatchSizes(Sample(), "bundle.json", uncompressed: 0x80000000u), "over the limit" },
        { "declares less than it holds", () => Zips.PatchSizes(Sample(), "scenes/Tiny.scene", uncompressed: 10), "does not match its checksum" },
        { "damaged data", () => FlipInEntry(Sample(), "bundle.json"), "" },
        { "index not JSON", () => Zips.Make(("bundle.json", Zips.Utf8("{nope"))), "not valid JSON" },
        { "index of another format", () => Zips.Make(("bundle.json", Zips.Utf8("{\"format\":2,\"name\":\"x\",\"scenes\":[],\"assets\":[]}"))), "not format 1" },
        { "unknown asset type", () => Zips.Make(("bundle.json", Zips.Utf8(Zips.Index("x", assets: "[{\"name\":\"a\",\"type\":\"Script\",\"path\":\"assets/a\"}]"))), ("assets/a", new byte[4])), "unknown type \"Script\"" },
        { "mesh index out of range", () => BadMesh(), "outside its 3 vertices" },
        // The scene is checked while the assets decode; the asset's own fault is the one reported.
        { "scene naming a broken mesh", () => BadMesh(RendererDoc), "outside its 3 vertices" },
        { "unknown component type", () => SceneBundle("""{"format": 1, "name": "S", "objects": [{"id": 1, "name": "R", "components": [{"id": 2, "type": "ShellRunner"}]}]}"""), "ShellRunner" },
        { "scene not JSON", () => SceneBundle("{\"objects\": ["), "malformed JSON" },
    };

    /// <summary>Flips a bit in the middle of an entry's packed data.</summary>
    private static byte[] FlipInEntry(byte[] zip, string entryName)
    {
        var data = (byte[])zip.Clone();
        var name = Zips.Utf8(entryName);
        // Walks the archive byte by byte in search of local file headers: a signature, then fixed
        // fields up to offset 30, then the name, the extra field and the packed data. Comparing
        // the name also weeds out a signature that turns up by chance inside packed data.
        for (int at = 0; at + 30 <= data.Length; at++)
        {
            if (BitConverter.ToUInt32(data, at) != 0x04034B50) continue;
            int nameLength = BitConverter.ToUInt16(data, at + 26), extra = BitConverter.ToUInt16(data, at + 28);
            if (!data.AsSpan(at + 30, nameLength).SequenceEqual(name)) continue;
            int packed = BitConverter.ToInt32(data, at + 18);
            // With the header at 0, an 11-byte name, no extra field and 200 packed bytes, this
            // hits byte 30 + 11 + 0 + 100 = 141. One bit changes and no length does, so the
            // archive's structure stays intact.
            data[at + 30 + nameLength + extra + packed / 2] ^= 0x10;
            return data;
        }
        // Returning the bytes unharmed would make the calling test fail for a misleading reason,
        // so a missing entry stops it here.
        throw new InvalidOperationException("entry not found");
    }

    /// <summary>
    /// The index is valid and lists exactly the one scene, so a refusal can only come from the
    /// scene document itself.
    /// </summary>
    private static byte[] SceneBundle(string doc) => Zips.Make(
        ("bundle.json", Zips.Utf8(Zips.Index("x", "[{\"name\":\"S\",\"path\":\"scenes/s.scene\"}]"))), ("scenes/s.scene", Zips.Utf8(doc)));

    /// <summary>
    /// Two objects share the mesh asset Tri, so a bundle with this scene must also carry
    /// Triangle().
    /// </summary>
    private const string RendererDoc = """
        {"format": 1, "name": "Shown", "objects": [
          {"id": 1, "name": "A", "components": [{"id": 2, "type": "MeshRenderer", "fields": {"Mesh": {"asset": "Tri"}}}]},
          {"id": 3, "name": "B", "components": [{"id": 4, "type": "MeshRenderer", "fields": {"Mesh": {"asset": "Tri"}}}]}]}
        """;

    /// <summary>
    /// Makes a bundle whose mesh has a last index of 7 although only vertices 0 to 2 exist. With a
    /// scene document it also carries a scene, to show which fault is reported when both are read.
    /// The archive is made anew and not patched in place, so that the index is what fails and not
    /// the entry's checksum.
    /// </summary>
    private static byte[] BadMesh(string? scene = null)
    {
        var w = new BundleWriter("x");
        if (scene is not null) w.AddScene("Shown", scene);
        w.AddAsset(Triangle());
        var good = w.ToBytes();
        // Re-pack with the last index pointing past the vertices.
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(good));
        // ToArray copies every entry out now, while the archive is open; a lazy query would open
        // the entries again on each pass and lose the change made below.
        var entries = zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return (e.FullName, m.ToArray());
        }).ToArray();
        var mesh = entries.Single(e => e.FullName.EndsWith(".mesh", StringComparison.Ordinal));
        // An index takes four bytes and the indices end the mesh entry, so this overwrites the
        // final one. The tuple holds a reference to the array, so the change is seen through
        // entries as well.
        BitConverter.TryWriteBytes(mesh.Item2.AsSpan(mesh.Item2.Length - 4), 7);
        return Zips.Make(entries);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_broken_or_hostile_bundle_is_refused_whole_with_a_reason(string what, Func<byte[]> make, string reason)
    {
        // The label only tells the rows apart in the test report; the discard marks it as used.
        _ = what;
        _director.MakeCurrent();
        // Assert.Throws wants exactly BundleException, so a raw archive or JSON error that leaks
        // out of the loader fails the test.
        var e = Assert.Throws<BundleException>(() => Bundle.LoadFromMemory(make(), "hostile", options: Shared.Options));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("bundle \"hostile\"", e.Message);
        // A refused bundle must leave nothing registered, or a later good bundle of that name
        // would be turned away as already loaded.
        Assert.Empty(BundleRegistry.For(_director).Loaded);
    }

    [Fact]
    public void A_bundle_scene_builds_again_and_again_each_time_with_its_own_objects()
    {
        var w = new BundleWriter("shown");
        w.AddScene("Shown", RendererDoc);
        w.AddAsset(Triangle());
        _director.MakeCurrent();
        var bundle = Bundle.LoadFromMemory(w.ToBytes(), "shown", options: Shared.Options);
        var mesh = bundle.LoadAsset<Mesh>("Tri");
        // Keeps the renderers of all rounds, so a renderer reused from an earlier round is found.
        var seen = new List<MeshRenderer>();
        for (int round = 0; round < 3; round++)
        {
            Assert.True(_director.LoadSceneNow("Shown"), _director.LastError);
            var roots = _director.ActiveScene.Roots;
            Assert.Equal(new[] { "A", "B" }, roots.Select(r => r.Name));
            foreach (var r in roots)
            {
                var renderer = r.GetComponent<MeshRenderer>()!;
                // The mesh is shared by both objects and all rounds, while the renderers must be
                // new each time: assets belong to the bundle, objects to the loaded scene.
                Assert.Same(mesh, renderer.Mesh);
                Assert.DoesNotContain(renderer, seen);
                seen.Add(renderer);
            }
        }
    }

    [Fact]
    public void Hashes_and_limits_are_checked_before_anything_is_unpacked()
    {
        var bytes = Sample();
        var wrong = ContentHash.Of(new byte[] { 1 });
        var e = Assert.Throws<BundleException>(() => Bundle.Read(bytes, "b", wrong, Shared.Options));
        Assert.Contains($"not the expected {wrong}", e.Message);

        // The with expression makes a copy, so the limits of Shared.Options stay as they are for
        // the other tests. Two entries are too few, since Sample holds an index, a scene and its
        // assets.
        var tight = Shared.Options with { Limits = new BundleLimits { MaxEntries = 2 } };
        Assert.Contains("over the limit of 2", Assert.Throws<BundleException>(() => Bundle.Read(bytes, "b", default, tight)).Message);
        var small = Shared.Options with { Limits = new BundleLimits { MaxBundleBytes = 100 } };
        Assert.Contains("over the limit of 100", Assert.Throws<BundleException>(() => Bundle.Read(bytes, "b", default, small)).Message);
    }

    [Theory]
    [InlineData("", true, "00000000000000000000000000000000")]
    [InlineData("0123456789abcdef0123456789ABCDEF", false, "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcde", true, "00000000000000000000000000000000")]
    [InlineData("0123456789abcdef0123456789abcdeg", true, "00000000000000000000000000000000")]
    [InlineData(" 123456789abcdef0123456789abcdef", true, "00000000000000000000000000000000")]
    public void Hash_text_parses_to_the_same_hash_or_to_zero(string text, bool zero, string shown)
    {
        // A hash is 32 hexadecimal digits in either case, shown in lower case. Text of 31 digits,
        // with a g, or with a leading space that brings it to 32 characters parses to zero and
        // does not throw.
        var hash = ContentHash.Parse(text);
        Assert.Equal(zero, hash.IsZero);
        Assert.Equal(shown, hash.ToString());
        // Parsing the shown text must give the same hash again, since hashes travel as text, for
        // example in Version.txt.
        Assert.Equal(hash, ContentHash.Parse(hash.ToString()));
    }

    /// <summary>
    /// The sizes cover an empty file, a single byte, exactly 1 MiB (1,048,576 bytes), one byte
    /// more, and several MiB with an odd rest, which are the places where reading in blocks could
    /// drop or repeat bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1 << 20)]
    [InlineData((1 << 20) + 1)]
    [InlineData(3 * (1 << 20) + 12345)]
    [InlineData(9 * (1 << 20) + 7)]
    public void A_file_read_with_its_hash_worked_out_alongside_gives_the_bytes_and_their_hash(int size)
    {
        var data = new byte[size];
        // Seeding with the size gives each case its own data and the same data on every run.
        new Random(size).NextBytes(data);
        // The process id and the size keep test runs and cases that overlap in time from sharing a
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"flipline-hash-{Environment.ProcessId}-{size}.bundle");
        File.WriteAllBytes(path, data);
        try
        {
            var read = Bundle.ReadFile(path, "b", new BundleLimits(), out var hash);
            Assert.Equal(data, read);
            Assert.Equal(ContentHash.Of(data), hash);
            // The limit is one byte below the file's size, the tightest that must still refuse it.
            // An empty file has no smaller limit, so the check is skipped there.
            var small = new BundleLimits { MaxBundleBytes = Math.Max(0, size - 1) };
            if (size > 0) Assert.Contains("over the limit", Assert.Throws<BundleException>(() => Bundle.ReadFile(path, "b", small, out _)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_content_hash_is_the_first_half_of_the_sha256()
    {
        var data = Zips.Utf8("abc");
        // A published SHA-256 value, cut to its first 16 bytes, pins the algorithm. The other
        // tests compare ContentHash with itself and would still pass if it changed, though stored
        // hashes would no longer match.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", ContentHash.Of(data).ToString());
    }
}
