/*
 * Turns what one RenderWorld lists into draw lists for the backend, once a frame. OnStage leads to
 * DrawFrame, which refreshes the static batches, orders the cameras and has Prepare fill a single
 * shared RenderView for one camera at a time. Prepare's steps build on each other: pose and
 * frustum first, then sun and shadow matrices, then lights, then renderers and particles, then
 * sorting. Since the view is reset for the next camera, a backend must be done with it when
 * DrawView returns. DrawMatrix and DrawPose let a draw-pose provider replace the transform's own
 * pose.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Draws the scene at <see cref="FrameStage.Render"/> (order 0, before the UI): for every enabled
/// camera in depth order it culls, sorts and hands a <see cref="RenderView"/> to the backend.
/// </summary>
public sealed class RenderSystem : IEngineSystem, ISceneListener, IDisposable
{
    private readonly Director _director;
    private readonly RenderView _view = new();
    private Camera[] _cameras = new Camera[4];
    /// <summary>
    /// Scratch space for PickLights; entries beyond the number picked in the current call are left
    /// over from earlier views.
    /// </summary>
    private readonly (float Score, PointLightData Data)[] _lightPick = new (float, PointLightData)[RenderView.MaxPointLights];

    public RenderSystem(Director director, IRenderBackend backend)
    {
        _director = director;
        Backend = backend;
        World = RenderWorld.For(director);
    }

    /// <summary>Makes a render system for <paramref name="director"/>, joins it to the frame and offers it as a service.</summary>
    public static RenderSystem Install(Director director, IRenderBackend backend)
    {
        var system = new RenderSystem(director, backend);
        director.AddSystem(system, 0);
        director.SetService(system);
        return system;
    }

    public IRenderBackend Backend { get; }
    public RenderWorld World { get; }

    /// <summary>What the last frame drew.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.Render) DrawFrame();
    }

    public void SceneUnloading(Scene scene) => World.ResetDefaults();

    public void SceneLoaded(Scene scene) { }

    /// <summary>
    /// The system owns the backend it was given, so nobody else may use it after this.
    /// </summary>
    public void Dispose() => Backend.Dispose();

    /// <summary>Prepares and draws every enabled camera once.</summary>
    public void DrawFrame()
    {
        // Must come before the first Prepare, which reads the batches' chunks and bounds; one
        // rebuild serves all the cameras.
        int rebuilt = World.Statics.RebuildDirty();
        Backend.BeginFrame();
        int cams = CollectCameras();
        int opaque = 0, transparent = 0, shadow = 0, particles = 0, lights = 0, culled = 0;
        for (int i = 0; i < cams; i++)
        {
            var cam = _cameras[i];
            // Emptied so that the scratch array does not keep a destroyed camera alive between
            // frames.
            _cameras[i] = null!;
            Prepare(cam);
            Backend.DrawView(_view);
            opaque += _view.Opaque.Count;
            transparent += _view.Transparent.Count;
            shadow += _view.ShadowCasters.Count;
            particles += _view.ParticleCount;
            // The largest count of one view, not a sum: two cameras with 3 and 5 lights report 5,
            // while the draw counts are added up.
            lights = Math.Max(lights, _view.LightCount);
            culled += _view.Culled;
        }
        Backend.EndFrame(cams);
        // Drops the last view's references to meshes and materials, but after EndFrame, so the
        // view is still filled while the backend ends the frame.
        _view.Reset();
        LastFrame = new RenderStats(cams, opaque, transparent, shadow, particles, lights, culled, rebuilt);
        FramesDrawn++;
    }

    private int CollectCameras()
    {
        var list = World.Cameras;
        // The old array can be thrown away without copying, because the loop below fills it from
        // the start.
        if (_cameras.Length < list.Count) _cameras = new Camera[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Stable insertion by depth; equal depths keep the order they were enabled in.
            int at = n;
            // The strict comparison is what keeps equal depths in order: depths 0, 5, 0 become 0,
            // 0, 5, where the third camera moves past the 5 and stops behind the first 0.
            while (at > 0 && _cameras[at - 1].Depth > c.Depth)
            {
                _cameras[at] = _cameras[at - 1];
                at--;
            }
            _cameras[at] = c;
            n++;
        }
        return n;
    }

    // ---- one view -----------------------------------------------------------------------

    private void Prepare(Camera cam)
    {
        var v = _view;
        // HasSun, Shadows and Sky are set further down only under conditions, so they must start
        // cleared. Sun direction, sun colour and light matrices are not cleared and mean something
        // only while their flag is true.
        v.Reset();
        var screen = Backend.ScreenSize;
        var settings = World.Settings;
        DrawPose(cam.Transform, out var camPos, out var camRot);
        v.Camera = cam;
        v.Position = camPos;
        v.Rotation = camRot;
        v.ScreenSize = screen;
        v.View = Camera.LookMatrix(camPos, camRot);
        // A height of 0 counts as 1, so the aspect ratio stays finite.
        v.Projection = cam.ProjectionMatrix(screen.X / MathF.Max(1f, screen.Y));
        v.ViewProjection = v.View * v.Projection;
        v.Frustum = new Frustum(v.ViewProjection);
        v.Settings = settings;
        v.Clear = cam.Clear;
        v.ClearColor = cam.BackgroundColor;
        // The camera's own CameraSky material wins over the scene's; with neither, Sky stays null.
        if (cam.Clear == CameraClear.Sky) v.Sky = cam.GetComponent<CameraSky>()?.Material ?? settings.SkyMaterial;

        var sun = World.FindSun();
        if (sun is not null)
        {
            v.HasSun = true;
            v.SunDirection = Vector3.Normalize(sun.Transform.Forward);
            v.SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            // Needs the pose and SunDirection set above, and must run before CollectRenderers,
            // which culls casters with the light matrices.
            if (sun.Shadows && cam.ShadowDistance > 0) SetUpShadows(v, cam, Backend.ShadowMapSize);
        }

        // Has to precede the collecting steps, because Add works out each item's LightMask from
        // the lights picked here.
        PickLights(v);
        CollectRenderers(v, cam.CullingMask);
        CollectParticles(v, cam.CullingMask);
        // Sorting waits until particles are in, as they share these lists. Opaque items go near to
        // far so the depth test can reject hidden pixels; blended ones go far to near so they
        // layer correctly.
        v.Opaque.SortByDistance(farFirst: false);
        v.Transparent.SortByDistance(farFirst: true);
        if (v.Shadows) SortCasters(v);
    }

    /// <summary>A square light view around the part of the camera's view that shadows cover, snapped to whole texels so edges do not crawl.</summary>
    private static void SetUpShadows(RenderView v, Camera cam, int mapSize)
    {
        float reach = cam.ShadowDistance;
        var fwd = Vector3.Transform(Vector3.UnitZ, v.Rotation);
        // With a reach of 100 the centre lies 45 ahead and the radius is 60, so along the view
        // axis the covered stretch runs from 15 behind the camera to 105 in front.
        var center = v.Position + fwd * (reach * 0.45f);
        float radius = reach * 0.6f;
        var dir = v.SunDirection;
        // Within about 8 degrees of vertical the sun is nearly parallel to Y, which would leave
        // the look rotation without a usable up axis.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Rotations.LookRotation(dir, up);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var upAxis = Vector3.Transform(Vector3.UnitY, rot);
        float texel = 2 * radius / mapSize;
        // Radius and rotation do not depend on where the camera is, so the texel grid stays fixed
        // in the world while the camera moves. Depth along the sun is left unrounded, since it
        // shifts nothing sideways on the map.
        float x = MathF.Round(Vector3.Dot(center, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(center, upAxis) / texel) * texel;
        float z = Vector3.Dot(center, dir);
        center = right * x + upAxis * y + dir * z;
        const float behind = 150f;
        // Pulls the eye back so that casters up to about 150 units outside the covered area,
        // towards the sun, still land in the map. For radius 60 the eye is 210 before the centre
        // and the far plane, at 270, ends 60 behind it.
        var eye = center - dir * (radius + behind);
        v.LightView = Camera.LookMatrix(eye, rot);
        v.LightProjection = Camera.Orthographic(-radius, radius, -radius, radius, 0.5f, 2 * radius + behind);
        v.LightViewProjection = v.LightView * v.LightProjection;
        v.Shadows = true;
    }

    private void PickLights(RenderView v)
    {
        var lights = World.Lights;
        int picked = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // Dropping ranges of 0 or less also protects the division in the score below.
            if (l.Kind == LightKind.Directional || l.Intensity <= 0 || l.Range <= 0) continue;
            DrawPose(l.Transform, out var pos, out var lightRot);
            if (!v.Frustum.Intersects(pos, l.Range)) continue;
            // Lower is better: a light 20 away with range 10 scores 4 and loses to one 30 away
            // with range 30, which scores 1.
            float score = Vector3.DistanceSquared(pos, v.Position) / (l.Range * l.Range);
            // A spot angle of 60 degrees gives a SpotCos of cos 30°, about 0.87. The −2 lies below
            // every cosine, so it cannot be taken for a cone.
            var data = new PointLightData
            {
                Position = pos,
                Direction = Vector3.Transform(Vector3.UnitZ, lightRot),
                Color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity,
                Range = l.Range,
                SpotCos = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Rotations.Deg2Rad) : -2f,
            };
            // Keep the lights nearest to the camera (relative to their reach) when there are too many.
            if (picked < _lightPick.Length)
            {
                _lightPick[picked++] = (score, data);
                continue;
            }
            // The buffer is full, so the highest score gives way, and only to a strictly lower
            // one; on a tie the earlier light stays.
            int worst = 0;
            for (int k = 1; k < picked; k++)
                if (_lightPick[k].Score > _lightPick[worst].Score) worst = k;
            if (score < _lightPick[worst].Score) _lightPick[worst] = (score, data);
        }
        // The index given here is the bit number used in LightMask, so the lights must not be
        // reordered afterwards.
        for (int k = 0; k < picked; k++) v.Lights[k] = _lightPick[k].Data;
        v.LightCount = picked;
    }

    private void CollectRenderers(RenderView v, int mask)
    {
        var eye = v.Position;
        // The default frustum is never asked, because the tests below check v.Shadows first.
        var lightFrustum = v.Shadows ? new Frustum(v.LightViewProjection) : default;
        var renderers = World.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var material = r.EffectiveMaterial;
            if (mesh is null || material is null || mesh.IndexCount == 0) continue;
            // The layer is a bit number: layer 3 is drawn only if the mask contains 8.
            if ((mask & (1 << r.Owner.Layer)) == 0) continue;
            var world = DrawMatrix(r.Transform);
            var box = mesh.Bounds.Transformed(world);
            bool blended = material.IsBlended;
            if (v.Shadows && r.CastShadows && !blended && lightFrustum.Intersects(box))
                Add(v.ShadowCasters, mesh, material, world, 0, r, r.CastShadows, r.ReceiveShadows);
            // Comes after the caster test on purpose: an object outside the camera's view can
            // still throw a shadow into it. Such an object counts as culled all the same.
            if (!v.Frustum.Intersects(box))
            {
                v.Culled++;
                continue;
            }
            float d = Vector3.DistanceSquared(box.Center, eye);
            Add(v, blended ? v.Transparent : v.Opaque, mesh, material, world, box, d, r, r.CastShadows, r.ReceiveShadows);
        }

        foreach (var b in World.Statics.Batches)
        {
            if (b.Chunks.Count == 0 || (mask & (1 << b.Layer)) == 0) continue;
            bool blended = b.Material.IsBlended;
            for (int c = 0; c < b.Chunks.Count; c++)
            {
                // Chunk bounds are tested as they are and chunks drawn with the identity matrix,
                // so both must already be in world coordinates.
                var box = b.ChunkBounds[c];
                var mesh = b.Chunks[c];
                if (v.Shadows && b.CastShadows && !blended && lightFrustum.Intersects(box))
                    Add(v.ShadowCasters, mesh, b.Material, Matrix4x4.Identity, 0, mesh.Name, true, b.ReceiveShadows);
                if (!v.Frustum.Intersects(box))
                {
                    v.Culled++;
                    continue;
                }
                float d = Vector3.DistanceSquared(box.Center, eye);
                Add(v, blended ? v.Transparent : v.Opaque, mesh, b.Material, Matrix4x4.Identity, box, d, mesh.Name, b.CastShadows, b.ReceiveShadows);
            }
        }
    }

    /// <summary>Nearest to the sun first, so the depth test throws away hidden caster pixels early.</summary>
    private static void SortCasters(RenderView v)
    {
        var casters = v.ShadowCasters;
        var dir = v.SunDirection;
        for (int i = 0; i < casters.Count; i++)
        {
            // Taken by reference, because writing Distance to a copy would leave the list's sort
            // key at 0.
            ref var c = ref casters[i];
            var center = c.Mesh.Bounds.Transformed(c.World).Center;
            // Grows along the sunlight's path: with the sun straight down, a centre at height 10
            // gets −10 and sorts before one at height 2 with −2.
            c.Distance = Vector3.Dot(center, dir);
        }
        casters.SortByDistance(farFirst: false);
    }

    /// <summary>Which of the view's point lights can reach a box.</summary>
    private static uint LightsReaching(RenderView v, in Bounds box)
    {
        uint mask = 0;
        for (int i = 0; i < v.LightCount; i++)
        {
            ref readonly var l = ref v.Lights[i];
            // The point of the box closest to the light; a light inside the box gives its own
            // position and so distance 0. Spots are tested as full spheres, ignoring their cone.
            var nearest = Vector3.Clamp(l.Position, box.Min, box.Max);
            if (Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range) mask |= 1u << i;
        }
        return mask;
    }

    private static void Add(RenderView v, DrawList list, Mesh mesh, Material material, in Matrix4x4 world, in Bounds box, float distance, object source, bool cast, bool receive)
    {
        Add(list, mesh, material, world, distance, source, cast, receive);
        // Unlit materials get no light bits. Shadow casters use the other overload, which leaves
        // the mask at 0.
        list[list.Count - 1].LightMask = material.Lit ? LightsReaching(v, box) : 0;
    }

    private static void Add(DrawList list, Mesh mesh, Material material, in Matrix4x4 world, float distance, object source, bool cast, bool receive)
    {
        // The reference points into the list's current array, so it must be filled before another
        // Add can resize that array.
        ref var item = ref list.Add();
        item.LightMask = 0;
        item.Mesh = mesh;
        item.Material = material;
        item.World = world;
        item.Distance = distance;
        item.Source = source;
        item.CastShadows = cast;
        item.ReceiveShadows = receive;
    }

    private void CollectParticles(RenderView v, int mask)
    {
        var right = Vector3.Transform(Vector3.UnitX, v.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, v.Rotation);
        var emitters = World.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.ParticleCount == 0 || (mask & (1 << e.Owner.Layer)) == 0) continue;
            var box = e.Bounds;
            if (!v.Frustum.Intersects(box))
            {
                v.Culled++;
                continue;
            }
            // Built from this camera's right and up axes so the quads face it, hence once per view
            // and only after culling has let the emitter through.
            int n = e.BuildBillboards(right, up);
            if (n == 0) continue;
            var material = e.Material ?? ParticleEmitter.DefaultMaterial;
            float d = Vector3.DistanceSquared(box.Center, v.Position);
            Add(v, material.IsBlended ? v.Transparent : v.Opaque, e.Billboards!, material, Matrix4x4.Identity, box, d, e, e.CastShadows, false);
            v.ParticleCount += n;
        }
    }

    // ---- draw poses -------------------------------------------------------------------------

    /// <summary>
    /// The matrix to draw an object at: its transform, unless it or an ancestor offers a draw pose;
    /// then its pose relative to that ancestor, carried by the ancestor's draw pose.
    /// </summary>
    public static Matrix4x4 DrawMatrix(Transform t)
    {
        // Starts at the object itself and climbs, so the nearest provider decides and those
        // further up are not asked.
        for (var a = t; a is not null; a = a.Parent)
        {
            var provider = FindProvider(a.Owner);
            if (provider is null) continue;
            provider.GetDrawPose(out var p, out var q);
            var draw = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            // Row vectors apply left to right: scale, then the provider's rotation and position in
            // place of the transform's own.
            if (a == t) return Matrix4x4.CreateScale(t.LossyScale) * draw;
            // World matrix of the child, taken back into the ancestor's frame (without its scale,
            // which stays part of the child's pose), then out again at the ancestor's draw pose.
            var back = Matrix4x4.CreateTranslation(-a.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(a.Rotation));
            // Without rotation, an ancestor at x = 10 drawn at 9.5 moves a child at 12 to 11.5:
            // back gives 2, draw adds 9.5.
            return t.LocalToWorld * back * draw;
        }
        return t.LocalToWorld;
    }

    /// <summary>Position and rotation to draw an object at (cameras, lights): as <see cref="DrawMatrix"/>, without scale.</summary>
    public static void DrawPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        for (var a = t; a is not null; a = a.Parent)
        {
            var provider = FindProvider(a.Owner);
            if (provider is null) continue;
            provider.GetDrawPose(out var p, out var q);
            if (a == t)
            {
                position = p;
                rotation = q;
                return;
            }
            var back = Quaternion.Conjugate(a.Rotation);
            position = p + Vector3.Transform(Vector3.Transform(t.Position - a.Position, back), q);
            // Quaternion products apply the right-hand factor first: the rotation relative to the
            // ancestor, then the ancestor's drawn rotation. Normalizing removes the rounding error
            // of the products.
            rotation = Quaternion.Normalize(q * (back * t.Rotation));
            return;
        }
        position = t.Position;
        rotation = t.Rotation;
    }

    /// <summary>
    /// The first live provider in component order wins; a destroyed one still in the list is passed
    /// over. Null means the object has no draw pose of its own.
    /// </summary>
    private static IDrawPoseProvider? FindProvider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawPoseProvider p && !comps[i].IsDestroyed) return p;
        return null;
    }
}
