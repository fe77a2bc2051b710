using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>Finds the shared resources that documents name with {"asset": "name"}.</summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> that is a <paramref name="type"/>, or null when there is none.</summary>
    Asset? Resolve(string name, Type type);
}

/// <summary>
/// A plain name-to-asset table. Several assets may share a name when their types differ (a mesh
/// and a material both called "Ramp"); a look-up takes the first one of the wanted type, then asks
/// the fallback.
/// </summary>
public sealed class AssetLibrary : IAssetResolver
{
    private readonly Dictionary<string, List<Asset>> _byName = new(StringComparer.Ordinal);

    public AssetLibrary(IAssetResolver? fallback = null) => Fallback = fallback;

    public IAssetResolver? Fallback { get; }

    public int Count => _byName.Values.Sum(l => l.Count);

    public IEnumerable<Asset> Assets => _byName.Values.SelectMany(l => l);

    /// <summary>Adds an asset, replacing one of the same name and the same type.</summary>
    public AssetLibrary Add(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (string.IsNullOrEmpty(asset.Name)) throw new ArgumentException($"a {asset.GetType().Name} without a name cannot be looked up", nameof(asset));
        if (!_byName.TryGetValue(asset.Name, out var list)) _byName[asset.Name] = list = new List<Asset>(1);
        int same = list.FindIndex(a => a.GetType() == asset.GetType());
        if (same >= 0) list[same] = asset;
        else list.Add(asset);
        return this;
    }

    public bool Remove(Asset asset)
    {
        if (!_byName.TryGetValue(asset.Name, out var list) || !list.Remove(asset)) return false;
        if (list.Count == 0) _byName.Remove(asset.Name);
        return true;
    }

    public T? Get<T>(string name) where T : Asset => (T?)Resolve(name, typeof(T));

    public Asset? Resolve(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var list))
            foreach (var a in list)
                if (type.IsInstanceOfType(a)) return a;
        return Fallback?.Resolve(name, type);
    }
}
