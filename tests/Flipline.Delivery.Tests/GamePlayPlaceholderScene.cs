/*
 * Builds a small scene in code and offers it as a scene source under the gameplay scene's name, so
 * it can take that scene's place in a bundle. Build makes the materials, places the solid shapes
 * through Block, then adds light, camera and two lines of text; Block returns its object so that
 * the caller can go on to tag it.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Delivery.Tests;

/// <summary>
/// A small scene under the gameplay scene's name, quick to bundle for the delivery tests: a ground
/// slab, two ramps, a block where the bike would stand, a camera, a sun and a line saying what this is.
/// </summary>
internal static class GamePlayPlaceholderScene
{
    public static string Name => GameConstants.GamePlayScene;

    public static SceneSource Source { get; } = new CodeSceneSource(GameConstants.GamePlayScene, Build);

    private static void Build(Scene scene)
    {
        var ground = new Material("Placeholder Ground", new Color(0.42f, 0.47f, 0.40f));
        var ramp = new Material("Placeholder Ramp", new Color(0.86f, 0.55f, 0.22f));
        var bikeColour = new Material("Placeholder Bike", new Color(0.85f, 0.15f, 0.18f));

        // With the box centred on its position, a height of 0.2 at y -0.1 puts the top at y 0, the
        // level the ramps stand on. Along z it runs from -10 to 50, under both ramps.
        Block(scene, "Ground", Meshes.Box(new Vector3(12, 0.2f, 60), "Placeholder Ground"), ground, new Vector3(0, -0.1f, 20));
        Block(scene, "Ramp 1", Meshes.Ramp(4, 1.2f, 5, "Placeholder Ramp Low"), ramp, new Vector3(0, 0, 12));
        Block(scene, "Ramp 2", Meshes.Ramp(4, 1.8f, 6, "Placeholder Ramp High"), ramp, new Vector3(0, 0, 30));
        var bike = Block(scene, "Bike Placeholder", Meshes.Box(new Vector3(0.5f, 1.1f, 1.8f), "Placeholder Bike"), bikeColour, new Vector3(0, 0.55f, 0));
        // The tag lets code that searches for the player by tag find this block.
        bike.Tag = GameConstants.PlayerTag;

        var sun = new SceneObject("Sun", scene);
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;

        var camera = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(7, 5, -9);
        // Aiming comes after positioning, because the direction depends on where the camera
        // stands.
        camera.Transform.LookAt(new Vector3(0, 0.5f, 8));
        camera.AddComponent<Camera>().FieldOfView = 55;

        var canvas = Ui.CreateCanvas("PlaceholderCanvas");
        var title = Ui.CreateText("Title", canvas, "GAMEPLAY PLACEHOLDER", 44, new Color(1f, 0.85f, 0.3f));
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 60), new Vector2(0.5f, 1f));
        title.ShadowColor = new Color(0, 0, 0, 0.7f);
        var note = Ui.CreateText("Note", canvas,
            "THIS SCENE CAME FROM THE GAME BUNDLE.", 24, Color.White);
        // Measured from the top edge, the title covers 40 to 100 and this line starts at 110, so
        // they do not overlap.
        note.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1100, 40), new Vector2(0.5f, 1f));
        note.ShadowColor = new Color(0, 0, 0, 0.7f);
    }

    private static SceneObject Block(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name, scene);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}
