using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Content;

/// <summary>
/// A small scene built in code: a ground slab, a few boxes and a spinning block that the arrow
/// keys move. It gives the window something to show and a headless run something to step.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static SceneSource Source { get; } = new CodeSceneSource(Name, Build);

    private static void Build(Scene scene)
    {
        var ground = new SceneObject("Ground", scene);
        ground.Transform.LocalPosition = new Vector3(0f, -0.12f, 0f);
        ground.Transform.LocalScale = new Vector3(16f, 0.2f, 16f);

        Box(scene, "Crate", new Vector3(-3f, 0.5f, 2f), new Vector3(1f, 1f, 1f), 20f);
        Box(scene, "Long Crate", new Vector3(3.5f, 0.35f, 3f), new Vector3(2.5f, 0.7f, 0.8f), -35f);
        Box(scene, "Ramp", new Vector3(0f, 0.4f, 5f), new Vector3(2f, 0.15f, 3f), 0f, pitch: -15f);
        Box(scene, "Pillar", new Vector3(-4.5f, 1.25f, -3f), new Vector3(0.6f, 2.5f, 0.6f), 0f);

        var spinner = new SceneObject("Spinner", scene);
        spinner.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spinner.Transform.LocalScale = new Vector3(1.2f, 0.5f, 0.7f);
        spinner.AddComponent<SandboxSpinner>();

        // A child shows that poses follow the parent.
        var flag = new SceneObject("Spinner Flag", spinner.Transform);
        flag.Transform.LocalPosition = new Vector3(0.5f, 1.2f, 0f);
        flag.Transform.LocalScale = new Vector3(0.2f, 0.8f, 0.2f);
    }

    private static void Box(Scene scene, string name, Vector3 position, Vector3 size, float yaw, float pitch = 0f)
    {
        var box = new SceneObject(name, scene);
        box.Transform.LocalPosition = position;
        box.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        box.Transform.LocalScale = size;
    }
}

/// <summary>Spins about the vertical axis and slides over the ground with the arrow keys.</summary>
public sealed class SandboxSpinner : Behaviour
{
    public float DegreesPerSecond = 90f;
    public float Speed = 4f;

    /// <summary>How far from the middle it may go, in metres, each way.</summary>
    public float Reach = 7f;

    protected override void OnFrame()
    {
        var input = Director.Input;
        float dt = Director.Clock.Delta;
        var t = Transform;
        t.Rotate(new Vector3(0f, DegreesPerSecond * dt, 0f));

        var move = new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical")) * (Speed * dt);
        if (move == Vector3.Zero) return;
        var p = t.LocalPosition + move;
        t.LocalPosition = new Vector3(Math.Clamp(p.X, -Reach, Reach), p.Y, Math.Clamp(p.Z, -Reach, Reach));
    }
}
