using System.IO.Compression;
using System.Text;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// Writes a bundle: the index, then scenes and assets sorted by name, with fixed entry times, so
/// the same content always gives the same bytes (and so the same content hash).
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamped on every entry (the earliest an archive can hold).</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, byte[]> _scenes = new(StringComparer.Ordinal);
    private readonly SortedDictionary<(string Type, string Name), (byte[] Bytes, string Type)> _assets = new();
    private readonly BundleLimits _limits;

    public BundleWriter(string name, BundleLimits? limits = null)
    {
        _limits = limits ?? BundleLimits.Default;
        var problem = BundleNames.CheckName(name, "bundle", _limits.MaxNameLength);
        if (problem is not null) throw new BundleException(name, problem);
        Name = name;
    }

    public string Name { get; }

    public void AddScene(string sceneName, string documentText) => AddScene(sceneName, Encoding.UTF8.GetBytes(documentText));

    public void AddScene(string sceneName, byte[] documentUtf8)
    {
        var problem = BundleNames.CheckName(sceneName, "scene", _limits.MaxNameLength);
        if (problem is not null) throw new BundleException(Name, problem);
        if (!_scenes.TryAdd(sceneName, documentUtf8)) throw new BundleException(Name, $"scene \"{sceneName}\" is added twice");
    }

    /// <summary>Adds an asset of a kind that bundles can carry (see <see cref="BundleAssetCodecs"/>).</summary>
    public void AddAsset(Asset asset)
    {
        var codec = BundleAssetCodecs.Find(asset.GetType())
            ?? throw new BundleException(Name, $"{asset} cannot be put in a bundle: no codec for {asset.GetType().Name}");
        var problem = BundleNames.CheckName(asset.Name, "asset", _limits.MaxNameLength);
        if (problem is not null) throw new BundleException(Name, problem);
        byte[] bytes;
        try
        {
            bytes = codec.Encode(asset);
        }
        catch (InvalidOperationException e)
        {
            throw new BundleException(Name, $"{asset} cannot be put in a bundle: {e.Message}");
        }
        if (!_assets.TryAdd((codec.TypeName, asset.Name), (bytes, codec.TypeName)))
            throw new BundleException(Name, $"asset \"{asset.Name}\" of type {codec.TypeName} is added twice");
    }

    public static bool CanCarry(Asset asset) => BundleAssetCodecs.Find(asset.GetType()) is not null;

    public byte[] ToBytes()
    {
        var scenes = new List<BundleIndex.SceneEntry>();
        var sceneBytes = new List<byte[]>();
        foreach (var (name, bytes) in _scenes)
        {
            scenes.Add(new BundleIndex.SceneEntry(name, $"scenes/{BundleNames.ToSegment(name)}.scene"));
            sceneBytes.Add(bytes);
        }
        var assets = new List<BundleIndex.AssetEntry>();
        var assetBytes = new List<byte[]>();
        int n = 0;
        foreach (var ((type, name), (bytes, _)) in _assets)
        {
            n++;
            assets.Add(new BundleIndex.AssetEntry(name, type, $"assets/{n:D4}-{BundleNames.ToSegment(name)}.{BundleNames.ToSegment(type).ToLowerInvariant()}"));
            assetBytes.Add(bytes);
        }
        // Two scene names may map to the same path segment; number them apart.
        for (int i = 0; i < scenes.Count; i++)
            if (scenes.FindIndex(s => s.Path == scenes[i].Path) != i)
                scenes[i] = scenes[i] with { Path = $"scenes/{i:D4}-{BundleNames.ToSegment(scenes[i].Name)}.scene" };

        var index = new BundleIndex(Name, scenes, assets);
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.EntryName, index.ToUtf8());
            for (int i = 0; i < scenes.Count; i++) Write(zip, scenes[i].Path, sceneBytes[i]);
            for (int i = 0; i < assets.Count; i++) Write(zip, assets[i].Path, assetBytes[i]);
        }
        return buffer.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, PacksWell(bytes) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Whether packing a large entry is worth it, judged from a piece of its middle: music and
    /// other noise-like samples shrink by a few per cent and would only cost unpacking at every start.
    /// </summary>
    private static bool PacksWell(byte[] bytes)
    {
        const int Sample = 64 * 1024;
        if (bytes.Length < 4 * Sample) return true;
        using var packed = new MemoryStream(Sample);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(bytes, (bytes.Length - Sample) / 2, Sample);
        return packed.Length < Sample * 9 / 10;
    }
}
