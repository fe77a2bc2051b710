/*
 * Checks the mesh makers, mesh combining, the upload bookkeeping of a dynamic mesh and the camera
 * projection. The geometry tests rebuild face normals from the index array with a cross product,
 * so they catch a winding that disagrees with the stored normals as well as wrong counts. The
 * upload test steps a HeadlessHost and reads counters from a HeadlessRenderBackend, so its asserts
 * depend on the order of the writes and steps before them.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;

namespace Flipline.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The counts are written as the sums they come from. The 12 by 8 sphere has 13 * 9 vertices
    /// because the seam column is stored twice, and 12 * 8 * 2 - 2 * 12 = 168 triangles because the
    /// quads touching a pole keep one triangle instead of two. The torus has no poles and keeps all
    /// 192. The sums must change together with the arguments in Make.
    /// </summary>
    public static TheoryData<string, int, int, bool> Makers => new()
    {
        // name, vertices, triangles, closed convex solid (faces point away from the centre)
        { "box", 24, 12, true },
        { "plane", 9, 8, false },
        { "sphere", 13 * 9, 12 * 8 * 2 - 2 * 12, true },
        { "cylinder", 2 * 13 + 2 * 14, 2 * 12 + 2 * 12, true },
        { "cone", 3 * 12 + 14, 2 * 12, true },
        { "capsule", 13 * 12, 12 * 11 * 2 - 2 * 12, true },
        { "torus", 13 * 9, 12 * 8 * 2, false },
        { "ramp", 18, 8, true },
        { "wheel", 33 * 13 + 2 * 33 + 2 * 34, 32 * 12 * 2 + 4 * 32, false },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "plane" => Meshes.Plane(4, 4, 2, 2),
        "sphere" => Meshes.Sphere(1, 12, 8),
        "cylinder" => Meshes.Cylinder(0.5f, 2, 12),
        "cone" => Meshes.Cone(0.5f, 1, 12),
        "capsule" => Meshes.Capsule(0.5f, 2, 12, 5),
        "torus" => Meshes.Torus(1, 0.25f, 12, 8),
        "ramp" => Meshes.Ramp(2, 1, 4),
        "wheel" => Meshes.Wheel(0.35f, 0.1f, 32),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void Makers_build_the_expected_geometry_with_faces_and_normals_pointing_outward(string name, int vertices, int triangles, bool convex)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.Equal(m.VertexCount, m.Normals!.Length);
        Assert.Equal(m.VertexCount, m.Uvs!.Length);
        Assert.Equal(m.VertexCount, m.Tangents!.Length);
        var v = m.Vertices;
        var n = m.Normals;
        // The mean of the vertices lies inside a convex solid, which makes it a valid reference
        // point for the inward check. On the flat plane it lies in the surface itself, where the
        // dot product would be 0, so that row passes false.
        var center = m.Vertices.Aggregate(Vector3.Zero, (a, b) => a + b) / m.VertexCount;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the face for this winding and has twice
            // the triangle's area as its length, so a collapsed triangle gives zero.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {i / 3} is degenerate");
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {i / 3} faces against its normals");
            if (convex)
            {
                var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
                Assert.True(Vector3.Dot(face, mid - center) > 0, $"{name}: triangle {i / 3} faces inward");
            }
        }
        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Box_and_ramp_have_the_requested_size_and_footprint()
    {
        var box = Meshes.Box(new Vector3(1, 2, 3));
        // The box is centred on its origin, so a size of (1, 2, 3) spans plus and minus half of
        // it. The ramp is centred in X and Z but stands on Y = 0.
        Assert.Equal(new Bounds(new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f)), box.Bounds);
        var ramp = Meshes.Ramp(2, 1, 4);
        Assert.Equal(new Bounds(new Vector3(-1, 0, -2), new Vector3(1, 1, 2)), ramp.Bounds);
        // The slope rises towards +Z: the top edge is at the front.
        Assert.All(ramp.Vertices.Where(p => p.Y > 0.5f), p => Assert.Equal(2, p.Z));
    }

    [Fact]
    public void Combine_places_parts_tints_them_and_keeps_mirrored_parts_facing_out()
    {
        var box = Meshes.Box(Vector3.One);
        // Scaling X by -1 turns the triangle winding round, so Combine has to reverse it for the
        // second part to keep facing out. That part gives no tint and is expected to come out
        // white.
        var parts = new[]
        {
            new MeshPart(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        };
        var m = Meshes.Combine(parts);
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        Assert.Equal(new Bounds(new Vector3(-10.5f, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f)), m.Bounds);
        Assert.All(m.Colors!.Take(24), c => Assert.Equal(Color.Red, c));
        Assert.All(m.Colors!.Skip(24), c => Assert.Equal(Color.White, c));
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            var partCenter = new Vector3(mid.X > 0 ? 10 : -10, 0, 0);
            Assert.True(Vector3.Dot(face, mid - partCenter) > 0, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, m.Normals![t[i]]) > 0, $"triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Dynamic_mesh_uploads_once_in_full_then_only_the_ranges_written()
    {
        using var host = new HeadlessHost();
        var backend = new HeadlessRenderBackend();
        RenderSystem.Install(host.Director, backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        // Room for 100 segments of 4 vertices and 6 indices; UsedVertices and UsedIndices decide
        // how much of it is drawn.
        var strip = new DynamicMesh(400, 600, "skid");
        var r = new SceneObject("skid").AddComponent<MeshRenderer>();
        r.Mesh = strip;
        r.Material = new Material("mark", new Color(0, 0, 0, 0.6f)) { Transparent = true };

        // Nothing in use: nothing drawn, nothing sent.
        host.Step();
        Assert.Equal(0, backend.FullUploads);

        // Appends quad k with vertices of its own, not shared with its neighbour: k = 2 fills
        // vertices 8 to 11 and indices 12 to 17. The index order b, b + 2, b + 1 makes the face
        // point along +Y. The used counts are set to the end of this quad, so segments have to be
        // added in rising order, and the two Mark calls report just the range written.
        void AddSegment(int k)
        {
            var v = strip.Vertices;
            int b = k * 4;
            v[b] = new Vector3(-0.1f, 0, k); v[b + 1] = new Vector3(0.1f, 0, k);
            v[b + 2] = new Vector3(-0.1f, 0, k + 1); v[b + 3] = new Vector3(0.1f, 0, k + 1);
            var t = strip.Triangles;
            int i = k * 6;
            t[i] = b; t[i + 1] = b + 2; t[i + 2] = b + 1; t[i + 3] = b + 2; t[i + 4] = b + 3; t[i + 5] = b + 1;
            strip.UsedVertices = b + 4;
            strip.UsedIndices = i + 6;
            strip.MarkVerticesChanged(b, 4);
            strip.MarkTrianglesChanged(i, 6);
        }

        AddSegment(0);
        host.Step();
        Assert.Equal((1, 0), (backend.FullUploads, backend.PartialUploads));
        Assert.Equal(1, backend.LastFrame[0].Transparent);

        for (int k = 1; k <= 5; k++)
        {
            AddSegment(k);
            host.Step();
        }
        Assert.Equal((1, 5), (backend.FullUploads, backend.PartialUploads));
        Assert.Equal(5 * 4, backend.PartialVerticesUploaded);
        Assert.Equal(new Bounds(new Vector3(-0.1f, 0, 0), new Vector3(0.1f, 0, 6)), strip.Bounds);

        // A frame without writes sends nothing; a new array is a new full upload.
        host.Step();
        Assert.Equal((1, 5), (backend.FullUploads, backend.PartialUploads));
        strip.Colors = new Color[strip.VertexCapacity];
        host.Step();
        Assert.Equal((2, 5), (backend.FullUploads, backend.PartialUploads));

        strip.Clear();
        host.Step();
        Assert.Equal(0, backend.LastFrame[0].Transparent);
        // 7 fits the capacity of 600 but is not a whole number of triangles; 401 is one past the
        // vertex capacity.
        Assert.Throws<ArgumentOutOfRangeException>(() => strip.UsedIndices = 7);
        Assert.Throws<ArgumentOutOfRangeException>(() => strip.UsedVertices = 401);
    }

    [Fact]
    public void Camera_projection_keeps_plus_x_on_the_right_and_plus_y_up_when_looking_along_plus_z()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var screen = new Vector2(1280, 720);
        var right = cam.WorldToScreen(new Vector3(1, 0, 5), screen);
        var up = cam.WorldToScreen(new Vector3(0, 1, 5), screen);
        var ahead = cam.WorldToScreen(new Vector3(0, 0, 5), screen);
        // A point straight ahead lands in the middle of the 1280 by 720 screen, and Z carries its
        // distance of 5. Screen Y grows downward, which is why +Y must give less than 360.
        Assert.Equal(new Vector3(640, 360, 5), ahead);
        Assert.True(right.X > 640, "+X shows right of centre");
        Assert.True(up.Y < 360, "+Y shows above centre");

        // Turned 90° (yaw), the camera looks along +X, and +Z is then on its left.
        cam.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        Assert.True(cam.WorldToScreen(new Vector3(5, 0, 1), screen).X < 640);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360), screen);
        Assert.Equal(Vector3.Zero, origin);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-5f);
    }
}
