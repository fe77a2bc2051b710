using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>
/// A stand-in for the gameplay scene, so the game bundle has something to carry until the real
/// level scene is authored: a ground slab, two ramps, a block where the bike would stand and a
/// line saying what this is. The bundler uses it only when the content catalog offers no
/// "GamePlay" scene of its own; the App never registers it (the scene must come from the bundle).
/// </summary>
public static class GamePlayPlaceholderScene
{
    public static string Name => GameConstants.GamePlayScene;

    public static SceneSource Source { get; } = new CodeSceneSource(GameConstants.GamePlayScene, Build);

    private static void Build(Scene scene)
    {
        Block(scene, "Ground", new Vector3(0, -0.1f, 20), new Vector3(12, 0.2f, 60), 0);
        Block(scene, "Ramp 1", new Vector3(0, 0.6f, 12), new Vector3(4, 0.2f, 5), -14);
        Block(scene, "Ramp 2", new Vector3(0, 0.9f, 30), new Vector3(4, 0.2f, 6), -18);
        var bike = Block(scene, "Bike Placeholder", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.1f, 1.8f), 0);
        bike.Tag = GameConstants.PlayerTag;

        var canvas = Ui.CreateCanvas("PlaceholderCanvas");
        var title = Ui.CreateText("Title", canvas, "GAMEPLAY PLACEHOLDER", 44, new Color(1f, 0.85f, 0.3f));
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 60), new Vector2(0.5f, 1f));
        var note = Ui.CreateText("Note", canvas,
            "THIS SCENE CAME FROM THE GAME BUNDLE. THE LEVEL SCENE IS NOT AUTHORED YET.", 24, Color.White);
        note.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1100, 40), new Vector2(0.5f, 1f));
    }

    private static SceneObject Block(Scene scene, string name, Vector3 position, Vector3 size, float pitch)
    {
        var o = new SceneObject(name, scene);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        o.Transform.LocalScale = size;
        return o;
    }
}
