/*
 * Checks what a frame hands to the backend: which cameras, renderers, batches, lights, shadow
 * casters and sky end up in its views, and in which order. Tests build their objects in a code
 * scene through Load or directly, step the host and then read the views from the backend's
 * LastFrame; OnlyView does the step and the read for tests with one camera. The counters in the
 * render system's LastFrame describe the same step, so they must be read before the next one.
 * Host, backend and system are new for each test, while the cube mesh and the grey material are
 * static and shared.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;

namespace Flipline.Engine.Tests.Rendering;

public sealed class RenderFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessRenderBackend _backend = new();
    private readonly RenderSystem _system;
    private static readonly Mesh Cube = Meshes.Box(Vector3.One);
    /// <summary>
    /// Shared by the tests of this class, so a test that wants to recolour a box has to go through
    /// OwnMaterial or a material of its own; changing Grey would carry over into the others.
    /// </summary>
    private static readonly Material Grey = new("grey", Color.Gray);

    public RenderFrameTests()
    {
        _system = RenderSystem.Install(_host.Director, _backend);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The callback has run by the time LoadSceneNow returns, so locals assigned in it are filled
    /// once Load is done. That is why the tests may declare them as null! beforehand.
    /// </summary>
    private void Load(Action build)
    {
        _host.Director.Catalog.Add(new CodeSceneSource("S", _ => build()));
        Assert.True(_host.Director.LoadSceneNow("S"));
    }

    /// <summary>
    /// Without a position the camera stands at Z = -10 and looks along +Z, so the origin is 10
    /// units ahead of it.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0, Vector3? at = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at ?? new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    private static MeshRenderer MakeBox(string name, Vector3 at, Material? material = null, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Material = material ?? Grey;
        return r;
    }

    /// <summary>
    /// Each call runs another frame, so changes made to the scene since the last call are in the
    /// view it returns. It fails when the frame has no view or more than one.
    /// </summary>
    private ViewRecord OnlyView()
    {
        _host.Step();
        return Assert.Single(_backend.LastFrame);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_while_enabled_and_active()
    {
        Camera late = null!, early = null!, off = null!, hidden = null!, middle = null!;
        Load(() =>
        {
            late = MakeCamera("late", depth: 5);
            early = MakeCamera("early", depth: -1);
            off = MakeCamera("off", depth: 0);
            off.Enabled = false;
            hidden = MakeCamera("hidden", depth: 1);
            hidden.Owner.SetActive(false);
            middle = MakeCamera("middle", depth: 2);
        });
        _host.Step();
        Assert.Equal(new[] { "early", "middle", "late" }, _backend.LastFrame.Select(v => v.Camera));

        off.Enabled = true;
        hidden.Owner.SetActive(true);
        late.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "early", "off", "hidden", "middle" }, _backend.LastFrame.Select(v => v.Camera));

        // The camera "late" was disabled above, so destroying the other four leaves none to draw,
        // and the backend counts one blank frame instead of getting views.
        foreach (var c in new[] { early, off, hidden, middle }) SceneObject.DestroyNow(c.Owner);
        int blanksBefore = _backend.BlankFrames;
        _host.Step();
        Assert.Empty(_backend.LastFrame);
        Assert.Equal(blanksBefore + 1, _backend.BlankFrames);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_inside_the_view_are_drawn()
    {
        MeshRenderer disabled = null!, inactive = null!, underInactive = null!, behind = null!, visible = null!, otherLayer = null!;
        SceneObject parent = null!;
        Camera cam = null!;
        Load(() =>
        {
            cam = MakeCamera("cam");
            visible = MakeBox("visible", Vector3.Zero);
            disabled = MakeBox("disabled", new Vector3(1, 0, 0));
            disabled.Enabled = false;
            inactive = MakeBox("inactive", new Vector3(-1, 0, 0));
            inactive.Owner.SetActive(false);
            parent = new SceneObject("parent");
            underInactive = MakeBox("child", new Vector3(0, 1, 0), parent: parent.Transform);
            parent.SetActive(false);
            behind = MakeBox("behind", new Vector3(0, 0, -30));
            otherLayer = MakeBox("layer5", new Vector3(0, -1, 0));
            otherLayer.Owner.Layer = 5;
        });
        cam.CullingMask = ~(1 << 5);

        var view = OnlyView();
        // The disabled, inactive and masked boxes are left out without counting as culled, so
        // Culled stays at 1.
        Assert.Equal(new object[] { visible }, view.Sources);
        Assert.Equal(1, _system.LastFrame.Culled); // the box behind the camera

        disabled.Enabled = true;
        inactive.Owner.SetActive(true);
        parent.SetActive(true);
        cam.CullingMask = -1;
        view = OnlyView();
        // The boxes visible, disabled, inactive, child and layer5 make 5; the one at Z = -30 stays
        // behind the camera at -10.
        Assert.Equal(5, view.Opaque);
        Assert.Contains(underInactive, view.Sources);
        Assert.Contains(otherLayer, view.Sources);

        SceneObject.DestroyNow(parent);
        visible.Mesh = null;
        view = OnlyView();
        Assert.True(new HashSet<object> { disabled, inactive, otherLayer }.SetEquals(view.Sources));
        Assert.DoesNotContain(behind, view.Sources);
    }

    [Fact]
    public void Opaque_draws_nearest_first_and_transparent_farthest_first()
    {
        var glass = new Material("glass", new Color(1, 1, 1, 0.5f)) { Transparent = true };
        var made = new List<MeshRenderer>();
        Load(() =>
        {
            MakeCamera("cam");
            // The depths come in mixed order, so creation order can't pass for a sorted one. From
            // the camera at Z = -10 the distances are 15, 11, 19 and 13.
            foreach (var z in new[] { 5f, 1f, 9f, 3f })
            {
                made.Add(MakeBox($"solid{z}", new Vector3(0, 0, z)));
                made.Add(MakeBox($"glass{z}", new Vector3(0.5f, 0, z), glass));
            }
        });
        var view = OnlyView();
        var names = view.Sources.Cast<MeshRenderer>().Select(r => r.Name).ToArray();
        Assert.Equal(new[] { "solid1", "solid3", "solid5", "solid9", "glass9", "glass5", "glass3", "glass1" }, names);
        // Blended surfaces never go into the shadow map.
        Assert.Equal(0, view.ShadowCasters);
    }

    [Fact]
    public void Static_renderers_sharing_a_material_draw_as_one_batch_that_follows_activation()
    {
        var red = new Material("red", Color.Red);
        var statics = new List<MeshRenderer>();
        MeshRenderer dynamicBox = null!;
        Load(() =>
        {
            MakeCamera("cam", at: new Vector3(0, 5, -30));
            for (int i = 0; i < 60; i++)
            {
                // Lays out 10 columns by 6 rows with alternating materials, 30 boxes each. Box 37
                // stands at (7.5, 0.5, 3.5), since i / 10 is an integer division.
                var r = MakeBox($"s{i}", new Vector3(i % 10 + 0.5f, 0.5f, i / 10 + 0.5f), i % 2 == 0 ? Grey : red);
                r.Static = true;
                statics.Add(r);
            }
            dynamicBox = MakeBox("dynamic", new Vector3(0, 3, 0));
        });
        var view = OnlyView();
        Assert.Equal(3, view.Opaque); // one batch per material, plus the moving box
        Assert.Equal(2, _system.LastFrame.BatchesRebuilt);
        Assert.Contains(dynamicBox, view.Sources);
        var batched = _system.World.Statics.Batches.Sum(b => b.Chunks.Sum(c => c.VertexCount));
        Assert.Equal(60 * Cube.VertexCount, batched);

        // Hiding one member rebuilds only its batch, without it.
        statics[1].Owner.SetActive(false);
        view = OnlyView();
        // The box statics[1] has an odd index and so belongs to the red batch; the grey one is
        // kept as it was.
        Assert.Equal(1, _system.LastFrame.BatchesRebuilt);
        Assert.Equal(59 * Cube.VertexCount, _system.World.Statics.Batches.Sum(b => b.Chunks.Sum(c => c.VertexCount)));

        // An own material takes the renderer out of its shared batch into a new one.
        statics[0].OwnMaterial!.Color = Color.Blue;
        view = OnlyView();
        // Grey, red, the new blue one and the moving box make 4 draws. The shared Grey must keep
        // its colour, because OwnMaterial hands out a separate material for this renderer.
        Assert.Equal(4, view.Opaque);
        Assert.Equal(Color.Gray, Grey.Color);

        // A mesh rewritten every frame is never frozen into a batch, even when marked static.
        var strip = new DynamicMesh(4, 6);
        strip.Vertices[1] = Vector3.UnitX;
        strip.Vertices[2] = Vector3.UnitZ;
        strip.UsedVertices = 3;
        strip.UsedIndices = 3;
        strip.Triangles[1] = 2;
        strip.Triangles[2] = 1;
        var skid = MakeBox("skid", Vector3.Zero);
        skid.Mesh = strip;
        skid.Static = true;
        view = OnlyView();
        Assert.Contains(skid, view.Sources);
    }

    [Fact]
    public void Batches_of_a_scene_that_is_gone_are_forgotten_so_reloading_does_not_grow_them()
    {
        for (int load = 0; load < 5; load++)
        {
            // Every load brings materials of its own, as a scene built anew does.
            var own = new Material($"m{load}", Color.Red);
            Load(() =>
            {
                MakeCamera("cam", at: new Vector3(0, 5, -30));
                for (int i = 0; i < 20; i++) MakeBox($"s{i}", new Vector3(i, 0.5f, 0), i % 2 == 0 ? Grey : own).Static = true;
            });
            OnlyView();
            // Grey is reused by each load and the other material is new, so batches kept from
            // earlier scenes would pile up to 6 by the fifth load. The indices are checked after
            // the loop too: they have to start at 0 again.
            Assert.Equal(2, _system.World.Statics.Batches.Count);
        }
        Assert.Equal(Enumerable.Range(0, 2), _system.World.Statics.Batches.Select(b => b.Index));
    }

    /// <summary>
    /// Hands out a pose the test sets by hand, independent of the transform, so a matrix built from
    /// it can be told from one built from the transform.
    /// </summary>
    private sealed class FixedPose : Behaviour, IDrawPoseProvider
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;

        public void GetDrawPose(out Vector3 position, out Quaternion rotation)
        {
            position = Position;
            rotation = Rotation;
        }
    }

    [Fact]
    public void Draw_pose_of_the_nearest_provider_carries_the_child_pose()
    {
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(10, 0, 0);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var pose = body.AddComponent<FixedPose>();
        pose.Position = new Vector3(10, 1, 0);
        pose.Rotation = Rotations.FromEuler(0, 90, 0);
        var wheel = new SceneObject("wheel", body.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 1); // 2 m ahead in the world because of the scale
        wheel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var axle = new SceneObject("axle", wheel.Transform);

        // The body itself: its draw pose with its own scale.
        var m = RenderSystem.DrawMatrix(body.Transform);
        AssertNear(new Vector3(10, 1, 0), Vector3.Transform(Vector3.Zero, m));
        AssertNear(new Vector3(12, 1, 0), Vector3.Transform(Vector3.UnitZ, m)); // +Z turned to +X, 2 m long

        // Two levels down: 2 m ahead of the drawn body, which faces +X now, at world scale 1.
        m = RenderSystem.DrawMatrix(axle.Transform);
        // The local offset of 1 is doubled by the body's scale and turned from +Z to +X: 10 + 2 =
        // 12. The wheel's scale of 0.5 cancels the body's 2, so one unit further on is 13.
        AssertNear(new Vector3(12, 1, 0), Vector3.Transform(Vector3.Zero, m));
        AssertNear(new Vector3(13, 1, 0), Vector3.Transform(Vector3.UnitZ, m));

        // Without a provider the transform is used as it is.
        SceneObject.DestroyNow(body);
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(1, 2, 3);
        AssertNear(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Zero, RenderSystem.DrawMatrix(plain.Transform)));
    }

    /// <summary>
    /// The tolerance absorbs float rounding: a 90° rotation does not come out with exact zeros and
    /// ones.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Point_lights_in_view_are_passed_nearest_first_up_to_the_limit()
    {
        var lights = new List<Light>();
        Load(() =>
        {
            MakeCamera("cam", at: Vector3.Zero);
            for (int i = 0; i < 24; i++)
            {
                var o = new SceneObject($"lamp{i}");
                // Lamps stand at Z = 2, 5, 8 and so on up to 71, in the line of sight. The lamp at
                // -50 with range 4 does not reach the view, and the sun is directional; neither
                // counts towards view.Lights, so 24 - 18 = 6 remain at the end.
                o.Transform.Position = new Vector3(0, 0, 2 + i * 3);
                var l = o.AddComponent<Light>();
                l.Kind = LightKind.Point;
                l.Range = 4;
                lights.Add(l);
            }
            var behind = new SceneObject("behind");
            behind.Transform.Position = new Vector3(0, 0, -50);
            behind.AddComponent<Light>().Range = 4;
            var sun = new SceneObject("sun");
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            sun.AddComponent<Light>().Kind = LightKind.Directional;
        });
        var view = OnlyView();
        Assert.Equal(RenderView.MaxPointLights, view.Lights);

        // Switching the near ones off lets farther ones in; a handful is always fine.
        for (int i = 0; i < 18; i++) lights[i].Enabled = false;
        view = OnlyView();
        Assert.Equal(6, view.Lights);
    }

    [Fact]
    public void Sun_with_shadows_collects_casters_around_the_camera_and_camera_sky_overrides_the_scene_sky()
    {
        var sceneSky = new SkyMaterial("scene", Color.Blue, Color.White, Color.Gray);
        var ownSky = new SkyMaterial("own", Color.Red, Color.White, Color.Gray);
        Camera cam = null!;
        Load(() =>
        {
            var settings = new SceneObject("settings").AddComponent<RenderSettings>();
            settings.SkyMaterial = sceneSky;
            cam = MakeCamera("cam", at: new Vector3(0, 2, -10));
            var sun = new SceneObject("sun");
            sun.Transform.EulerAngles = new Vector3(60, 0, 0);
            sun.AddComponent<Light>().Kind = LightKind.Directional;
            MakeBox("near", Vector3.Zero);
            MakeBox("far", new Vector3(0, 0, 500)).CastShadows = true;
            var noShadow = MakeBox("noShadow", new Vector3(2, 0, 0));
            noShadow.CastShadows = false;
        });
        var view = OnlyView();
        Assert.Equal(1, view.ShadowCasters); // "far" lies beyond the shadow distance, "noShadow" opts out
        Assert.Same(sceneSky, view.Sky);
        Assert.Same(sceneSky, RenderSettings.Current.SkyMaterial);

        // The camera's own sky goes before the one from the scene settings. A shadow distance of 0
        // leaves no casters, even for the box at the origin.
        cam.Owner.AddComponent<CameraSky>().Material = ownSky;
        cam.ShadowDistance = 0;
        view = OnlyView();
        Assert.Same(ownSky, view.Sky);
        Assert.Equal(0, view.ShadowCasters);

        // Clearing to a colour drops the sky altogether, although both sky materials are still
        // set.
        cam.Clear = CameraClear.Color;
        Assert.Null(OnlyView().Sky);
    }
}
