using Flipline.Engine.Core;

namespace Flipline.Content;

/// <summary>The program's scenes: the build list in order, then scenes loaded only by name.</summary>
public static class ContentCatalog
{
    private static readonly SceneSource[] BuildList =
    {
        SandboxScene.Source,
        LoadingScene.Source,
    };

    private static readonly SceneSource[] ByNameOnly = Array.Empty<SceneSource>();

    public static void Register(Director director)
    {
        foreach (var scene in BuildList) director.Catalog.AddToBuildList(scene);
        foreach (var scene in ByNameOnly) director.Catalog.Add(scene);
    }
}
