using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// The bundles loaded into one director. It answers the scene catalog for names nothing else
/// registered, so a scene held in a loaded bundle loads by name like any other. Main thread only.
/// </summary>
public sealed class BundleRegistry
{
    private readonly List<Bundle> _loaded = new();

    private BundleRegistry(Director director)
    {
        director.Catalog.AddResolver(Resolve);
    }

    public static BundleRegistry For(Director director) => director.GetOrCreateService(d => new BundleRegistry(d));

    /// <summary>How bundles loaded into this director are read (component registry, fallback assets, limits).</summary>
    public BundleLoadOptions Options { get; set; } = BundleLoadOptions.Default;

    public IReadOnlyList<Bundle> Loaded => _loaded;

    public Bundle? Find(string name) => _loaded.Find(b => b.Name == name);

    /// <summary>Loads a bundle that was read; a second bundle of the same name is refused until the first is unloaded.</summary>
    public void Add(Bundle bundle)
    {
        if (bundle.IsLoaded) throw new InvalidOperationException($"bundle \"{bundle.Name}\" is already loaded");
        if (Find(bundle.Name) is not null)
            throw new BundleException(bundle.Name, "another bundle of that name is already loaded; unload it first");
        _loaded.Add(bundle);
        bundle.Attach(this);
    }

    internal void Remove(Bundle bundle) => _loaded.Remove(bundle);

    private SceneSource? Resolve(string name)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var found = _loaded[i].FindScene(name);
            if (found is not null) return found;
        }
        return null;
    }
}
