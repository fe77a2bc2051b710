using Flipline.Content.Showcase;
using Flipline.Engine.Core;

namespace Flipline.Content;

/// <summary>
/// The program's scenes: the build list in order, scenes loaded only by name, and the scenes that
/// ship in the game bundle instead of with the program.
/// </summary>
public static class ContentCatalog
{
    private static readonly SceneSource[] BuildList =
    {
        SplashScene.Source,
        LoadingScene.Source,
        Menu.MainMenuScene.Source,
    };

    private static readonly SceneSource[] ByNameOnly =
    [
        ShowcaseScene.Source,
        .. Bikes.StuntYard.Sources(),
        Motorbikes.MotorbikeYard.Source,
        Motorbikes.MotorbikeYard.NightSource,
    ];

    /// <summary>
    /// Written into the game bundle by the bundler and never registered locally, so the program
    /// can only reach them through the download (the gameplay scene goes here).
    /// </summary>
    private static readonly SceneSource[] Bundled =
    {
        GamePlay.GamePlayScene.Source,
    };

    public static void Register(Director director)
    {
        foreach (var scene in BuildList) director.Catalog.AddToBuildList(scene);
        foreach (var scene in ByNameOnly) director.Catalog.Add(scene);
    }

    /// <summary>The bundled scene of that name, if the content has one.</summary>
    public static SceneSource? FindBundled(string name) => Array.Find(Bundled, s => s.Name == name);
}
