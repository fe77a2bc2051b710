namespace Flipline.Engine.Core;

/// <summary>A loaded scene: its name, build position and top-level objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    public Director Director { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal Scene(Director director, string name, int buildIndex)
    {
        Director = director;
        Name = name;
        BuildIndex = buildIndex;
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.SetSceneRecursive(this);
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal List<SceneObject> RootList => _roots;

    public override string ToString() => Name;
}

/// <summary>Builds the objects of a scene (from a document, a bundle or code).</summary>
public abstract class SceneSource
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects; they are created inside <paramref name="scene"/>.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene built by code (tests, demos).</summary>
public sealed class CodeSceneSource : SceneSource
{
    private readonly Action<Scene> _build;
    public override string Name { get; }
    public CodeSceneSource(string name, Action<Scene> build) { Name = name; _build = build; }
    public override void Build(Scene scene) => _build(scene);
}

/// <summary>The build list (scenes by position) and every scene the program can load by name.</summary>
public sealed class SceneCatalog
{
    private readonly List<string> _buildList = new();
    private readonly Dictionary<string, SceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<Func<string, SceneSource?>> _resolvers = new();

    public IReadOnlyList<string> BuildList => _buildList;

    /// <summary>Adds a scene at the next build position.</summary>
    public void AddToBuildList(SceneSource source)
    {
        _buildList.Add(source.Name);
        _sources[source.Name] = source;
    }

    /// <summary>Makes a scene loadable by name only (for example one held in a bundle).</summary>
    public void Add(SceneSource source) => _sources[source.Name] = source;

    /// <summary>A late source of scenes, asked for names that nothing registered (loaded bundles).</summary>
    public void AddResolver(Func<string, SceneSource?> resolver) => _resolvers.Add(resolver);

    public void RemoveResolver(Func<string, SceneSource?> resolver) => _resolvers.Remove(resolver);

    public int IndexOf(string name) => _buildList.IndexOf(name);

    public string? NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : null;

    public SceneSource? Find(string name)
    {
        if (_sources.TryGetValue(name, out var s)) return s;
        for (int i = _resolvers.Count - 1; i >= 0; i--)
        {
            var found = _resolvers[i](name);
            if (found is not null) return found;
        }
        return null;
    }
}
