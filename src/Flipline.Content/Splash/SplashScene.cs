using Flipline.Engine.Core;

namespace Flipline.Content;

/// <summary>
/// The scene at the start of the game. For now it holds the ad manager only; the splash picture,
/// the consent dialog and the exit dialog join it later.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static SceneSource Source { get; } = new CodeSceneSource(Name, scene => AdsContent.AddAdManager(scene));
}
