/*
 * Checks how the scene settings in force are chosen, how a renderer gets a material of its own,
 * and where bodies and the things attached to them are drawn. The render system is installed on a
 * fresh host before each test. The settings test compares object identity across scene loads; the
 * others build objects directly, step the host and read the drawn items from the backend's
 * LastFrame.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;

namespace Flipline.Engine.Tests.Rendering;

public sealed class SettingsAndMaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessRenderBackend _backend = new();

    public SettingsAndMaterialTests() => RenderSystem.Install(_host.Director, _backend);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scene_settings_follow_the_enabled_component_and_defaults_reset_with_each_scene()
    {
        RenderSettings a = null!, b = null!;
        var sky = new SkyMaterial("noon", Color.Blue, Color.White, Color.Gray);
        _host.Director.Catalog.Add(new CodeSceneSource("One", _ =>
        {
            a = new SceneObject("a").AddComponent<RenderSettings>();
            b = new SceneObject("b").AddComponent<RenderSettings>();
        }));
        _host.Director.Catalog.Add(new CodeSceneSource("Empty", _ => { }));

        // No settings component exists yet, so Current gives the defaults object. It is changed
        // before the load to show that a scene change replaces it: the fresh one is another object
        // with start values.
        var defaults = RenderSettings.Current;
        defaults.SkyMaterial = sky;
        defaults.AmbientGround = Color.Red;
        Assert.True(_host.Director.LoadSceneNow("One"));
        // Here b was added last and wins while both are enabled; switching it off hands over to a.
        Assert.Same(b, RenderSettings.Current);
        b.Enabled = false;
        Assert.Same(a, RenderSettings.Current);
        a.Owner.SetActive(false);

        // Back on the defaults, which the scene change put back to their start values.
        var fresh = RenderSettings.Current;
        Assert.NotSame(defaults, fresh);
        Assert.Null(fresh.SkyMaterial);
        Assert.Equal(new RenderSettings().AmbientGround, fresh.AmbientGround);

        // With b enabled again, a return to the defaults after the load has to come from the scene
        // change having removed it.
        b.Enabled = true;
        Assert.True(_host.Director.LoadSceneNow("Empty"));
        Assert.Same(RenderWorld.Current!.DefaultSettings, RenderSettings.Current);
    }

    [Fact]
    public void Own_materials_let_one_copy_of_a_template_fade_alone()
    {
        var shared = new Material("decal", new Color(0, 0, 0, 1)) { Transparent = true };
        var template = new SceneObject("decal");
        var mesh = new SceneObject("skidPrefabMesh", template.Transform);
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Plane(1, 1);
        r.Material = shared;
        // The template is switched off before copying, so it isn't drawn itself, and the copies
        // have to be activated one by one.
        template.SetActive(false);

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        first.SetActive(true);
        second.SetActive(true);
        var firstRenderer = first.Find("skidPrefabMesh")!.GetComponent<MeshRenderer>()!;
        var secondRenderer = second.Find("skidPrefabMesh")!.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, firstRenderer.Material);

        // Reading OwnMaterial gives this renderer a material apart from the shared one; later
        // reads return the same object, which lets code fade it step by step. 100 steps of 0.001
        // take alpha from 1 to 0.9, compared to 3 decimals because the float error adds up.
        var own = firstRenderer.OwnMaterial!;
        for (int step = 0; step < 100; step++) own.Color = own.Color with { A = own.Color.A - 0.001f };

        Assert.Equal(0.9f, firstRenderer.EffectiveMaterial!.Color.A, 3);
        Assert.Equal(1f, secondRenderer.EffectiveMaterial!.Color.A);
        Assert.Equal(1f, shared.Color.A);
        Assert.Same(own, firstRenderer.OwnMaterial);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The decal lies flat at Y = 0, so the camera has to look down on it rather than along its
        // edge.
        cam.Transform.Position = new Vector3(0, 3, -3);
        cam.Transform.LookAt(Vector3.Zero);
        _host.Step();
        var drawn = _backend.LastFrame[0].Items.Select(i => i.Material).ToList();
        Assert.Contains(own, drawn);
        Assert.Contains(shared, drawn);
    }

    /// <summary>
    /// Reports a position that the test sets apart from the transform, without rotation, so the
    /// expected places are plain sums.
    /// </summary>
    private sealed class Interpolated : Behaviour, IDrawPoseProvider
    {
        public Vector3 Drawn;

        public void GetDrawPose(out Vector3 position, out Quaternion rotation)
        {
            position = Drawn;
            rotation = Quaternion.Identity;
        }
    }

    [Fact]
    public void Frames_draw_bodies_at_their_draw_pose_and_static_geometry_where_it_stands()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 1, 0);
        var pose = body.AddComponent<Interpolated>();
        pose.Drawn = new Vector3(0.25f, 1, 0);
        var wheel = new SceneObject("wheel", body.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 1);
        var r = wheel.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Wheel(0.3f, 0.1f);
        r.Material = new Material("tyre", Color.Black);

        _host.Step();
        var item = Assert.Single(_backend.LastFrame[0].Items);
        // Drawn position plus the wheel's local offset: (0.25 + 0, 1 - 0.5, 0 + 1), while the
        // body's transform stays at X = 0. Exact comparison works since these numbers have exact
        // float forms and the rotation is identity.
        Assert.Equal(new Vector3(0.25f, 0.5f, 1), Vector3.Transform(Vector3.Zero, item.World));

        pose.Drawn = new Vector3(-1, 1, 0);
        _host.Step();
        Assert.Equal(new Vector3(-1, 0.5f, 1), Vector3.Transform(Vector3.Zero, _backend.LastFrame[0].Items[0].World));

        // Lights and cameras riding on the body follow its draw pose too.
        var brake = new SceneObject("brake", body.Transform);
        brake.Transform.LocalPosition = new Vector3(0, 0, -1);
        var light = brake.AddComponent<Light>();
        light.Range = 2;
        RenderSystem.DrawPose(brake.Transform, out var lightAt, out _);
        Assert.Equal(new Vector3(-1, 1, -1), lightAt);
        var onboard = new SceneObject("onboard", body.Transform).AddComponent<Camera>();
        onboard.Depth = 1;
        _host.Step();
        Assert.Equal(2, _backend.LastFrame.Count);
        RenderSystem.DrawPose(onboard.Transform, out var camAt, out var camRot);
        Assert.Equal(new Vector3(-1, 1, 0), camAt);
        Assert.Equal(Quaternion.Identity, camRot);
    }
}
