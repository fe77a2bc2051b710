/*
 * Turns a level's layout into scene objects in two stages. Build, the entry point, makes fresh
 * objects on every call, while the merged ground mesh and its collider come from MakeGeometry
 * through a static cache keyed by level index. MakeGeometry passes one WorldMesh through the
 * track, ramp and scenery methods, which append drawn and solid faces to it, and it collects
 * barrel positions separately because barrels become bodies of their own. LevelHazards supplies
 * the hazards for both stages and calls back into Profile for its decks. One seeded Random runs
 * through the scenery, so the order of its draws decides where everything stands.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// Builds one level's objects from its layout: the start pose, one batched mesh for the track,
/// ramps and props with one triangle-mesh collider for what the bike rides on, and the chain of
/// checkpoint gates with the finish last. The root is left inactive; the level controller switches
/// on the level being played.
/// </summary>
internal static class LevelBuilder
{
    /// <summary>
    /// Radius 0.5 and height 1 make each shape one unit across, so the scale matrices below read
    /// directly as sizes in world units.
    /// </summary>
    private static readonly Mesh UnitCone = Meshes.Cone(0.5f, 1f, 10, "Level Cone");
    private static readonly Mesh UnitCylinder = Meshes.Cylinder(0.5f, 1f, 12, "Level Cylinder");
    private static readonly Mesh UnitBall = Meshes.Sphere(0.5f, 10, 6, "Level Ball");

    private static readonly Color[] RampColours =
    {
        Color.FromHex("F08A24"), Color.FromHex("3B82D6"), Color.FromHex("E2553F"), Color.FromHex("F2C230"), Color.FromHex("8E5BD6"),
    };

    public sealed class Built
    {
        /// <summary>
        /// Handles into the built level. The children of CheckPoints stand in riding order, with
        /// the finish last.
        /// </summary>
        public required SceneObject Root { get; init; }
        public required Transform Start { get; init; }
        public required SceneObject CheckPoints { get; init; }
    }

    /// <summary>
    /// A level's drawn and solid ground, made once per process: it follows from the level's plan
    /// alone, and every build of the scene (each load, each test) would make the same again.
    /// </summary>
    private sealed record Geometry(Mesh Mesh, CollisionMesh? Collision, IReadOnlyList<(Vector3 Foot, int Colour)> Barrels);

    /// <summary>
    /// The key is the index alone, so the first layout built for an index decides its geometry and
    /// a later build ignores the layout it passes for this part. GetOrAdd may run its factory twice
    /// when threads race, but only the stored Lazy has its Value read, so MakeGeometry runs once.
    /// The meshes are shared between builds and must not be changed by one of them.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Geometry>> Geometries = new();

    public static Built Build(Scene scene, int index, TrackLayout layout, GamePlayLook look)
    {
        var root = new SceneObject($"Level {index + 1}", scene);

        var start = new SceneObject("StartingLocation", root.Transform).Transform;
        // The first layout point is on the ground, so the pose is raised to ride height plus a
        // margin of 0.05.
        start.Position = layout.Points[0] + new Vector3(0, BikeZero.RideHeight + 0.05f, 0);
        start.EulerAngles = new Vector3(0, layout.StartHeading, 0);

        var geo = Geometries.GetOrAdd(index, i => new Lazy<Geometry>(() => MakeGeometry(i, layout))).Value;
        var props = new SceneObject("Props", root.Transform);
        // Only features that need live objects are handled here. Gaps and hammers also have a
        // fixed part, added in MakeGeometry; tables and kickers are wholly fixed, and cones exist
        // only as objects.
        foreach (var f in layout.Features)
        {
            switch (f.Kind)
            {
                case FeatureKind.Gap: LevelHazards.FallZone(root, f); break;
                case FeatureKind.Hammer: LevelHazards.Hammer(root, f, look); break;
                case FeatureKind.Cones: Cones(props, f, look); break;
            }
        }
        // Barrels are light: a bike knocks them aside.
        foreach (var (foot, colour) in geo.Barrels)
            LevelHazards.LightProp(props, "Barrel", foot, 0, look.BarrelMeshes[colour], look.Prop, new Vector3(0.6f, 0.9f, 0.6f), 12f);
        LevelHazards.ResetPoints(root, layout);
        LevelHazards.CoinAreas(root, layout, look);

        var geometry = new SceneObject("Geometry", root.Transform);
        var renderer = geometry.AddComponent<MeshRenderer>();
        renderer.Mesh = geo.Mesh;
        renderer.Material = look.World;
        renderer.Static = true;
        // Collision is null when nothing solid was added to the mesh, and the level then gets no
        // ground collider from here.
        if (geo.Collision is not null) geometry.AddComponent<MeshCollider>().Mesh = geo.Collision;

        var checkPoints = new SceneObject("CheckPoints", root.Transform);
        checkPoints.AddComponent<CheckPointHandler>();
        // Point 0 is the start and gets no gate. With five points, k runs from 1 to 4: three
        // checkpoints, then the finish. Each gate faces along the stretch that arrives at it,
        // hence HeadingOf(k - 1).
        for (int k = 1; k < layout.Points.Count; k++)
        {
            bool finish = k == layout.Points.Count - 1;
            float heading = layout.HeadingOf(k - 1);
            var cp = new SceneObject(finish ? "Finish" : $"CheckPoint {k}", checkPoints.Transform);
            if (finish) cp.Tag = Checkpoint.FinishTag;
            cp.Transform.Position = layout.Points[k];
            cp.Transform.EulerAngles = new Vector3(0, heading, 0);
            var trigger = cp.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // Half the height of 5 puts the trigger's bottom on the ground. The width reaches 2
            // beyond each track edge, so a bike passing just outside still counts.
            trigger.Center = new Vector3(0, 2.5f, 0);
            trigger.Size = new Vector3(LevelPlans.TrackWidth + 4f, 5f, 3f);
            cp.AddComponent<Checkpoint>();
            var item = cp.AddComponent<MiniMapItem>();
            item.Color = finish ? look.FinishColour : look.CheckPointColour;

            if (finish) LevelHazards.FinishParticles(cp);
            var gate = new SceneObject("Gate", cp.Transform);
            var gateRenderer = gate.AddComponent<MeshRenderer>();
            gateRenderer.Mesh = finish ? look.FinishGate : look.CheckPointGate;
            gateRenderer.Material = look.Gate;
        }

        root.SetActive(false);
        return new Built { Root = root, Start = start, CheckPoints = checkPoints };
    }

    private static Geometry MakeGeometry(int index, TrackLayout layout)
    {
        // Seeding from the plan gives the same scenery in every run. Adding, removing or
        // reordering a draw anywhere in Scenery or its helpers shifts every prop placed after it.
        var random = new Random(layout.Plan.Seed * 7 + 3);
        var world = new WorldMesh();
        Track(world, layout);
        StartPad(world, layout);
        // Wraps round the palette: index 6 gives 6 % 5 = 1, the second colour.
        var rampColour = RampColours[index % RampColours.Length];
        foreach (var f in layout.Features)
        {
            switch (f.Kind)
            {
                case FeatureKind.Table: Table(world, f, rampColour); break;
                case FeatureKind.Kicker:
                case FeatureKind.BigKicker: Kicker(world, f, rampColour); break;
                case FeatureKind.Gap: LevelHazards.GapDecks(world, f, rampColour); break;
                case FeatureKind.Hammer: LevelHazards.Gantry(world, f); break;
            }
        }
        var barrels = new List<(Vector3, int)>();
        Scenery(world, barrels, layout, random);
        var mesh = world.ToMesh($"Level {index + 1} Geometry");
        var collision = world.HasCollision ? world.ToCollisionMesh($"Level {index + 1} Ramps") : null;
        return new Geometry(mesh, collision, barrels);
    }

    // ---- the track --------------------------------------------------------------------

    private static void Track(WorldMesh m, TrackLayout layout)
    {
        // Flat layers are stacked by tiny heights so that they do not flicker where they overlap:
        // bend discs at 0.010, track at 0.012, kerbs at 0.016 and the start line at 0.020. Keep
        // that order when changing any of them.
        const float y = 0.012f;
        float half = layout.Plan.Width * 0.5f;
        var pts = layout.Points;
        for (int k = 0; k + 1 < pts.Count; k++)
        {
            float heading = layout.HeadingOf(k);
            var r = LevelPlans.RightOf(heading);
            var f = LevelPlans.Direction(heading);
            // Each stretch begins 2 before its point to overlap the one before it. Only the last,
            // where k + 2 equals the point count, runs on 12 past its end, leaving track beyond
            // the finish.
            var a = pts[k] - f * 2f;
            var b = pts[k + 1] + f * (k + 2 == pts.Count ? 12f : 0f);
            var lift = new Vector3(0, y, 0);
            m.Quad(a - r * half + lift, b - r * half + lift, b + r * half + lift, a + r * half + lift, LevelShade(k));
            // Kerb blocks along both edges.
            float length = Vector3.Distance(a, b);
            // The cast drops the remainder: a length of 25 gives 12 blocks of 2, and the last 1
            // has no kerb.
            int blocks = (int)(length / 2f);
            for (int i = 0; i < blocks; i++)
            {
                var c0 = a + f * (i * 2f);
                var c1 = c0 + f * 2f;
                var colour = i % 2 == 0 ? GamePlayLook.Kerb : GamePlayLook.KerbRed;
                var kl = new Vector3(0, y + 0.004f, 0);
                m.Quad(c0 - r * (half + 0.5f) + kl, c1 - r * (half + 0.5f) + kl, c1 - r * half + kl, c0 - r * half + kl, colour);
                m.Quad(c0 + r * half + kl, c1 + r * half + kl, c1 + r * (half + 0.5f) + kl, c0 + r * (half + 0.5f) + kl, colour);
            }
            // A round patch at each bend so the corners are filled.
            Disc(m, pts[k + 1] + new Vector3(0, y - 0.002f, 0), half + 0.5f, LevelShade(k));
        }
    }

    /// <summary>
    /// Alternating shades tell neighbouring stretches apart. The disc at a bend takes the shade of
    /// the stretch that ends there.
    /// </summary>
    private static Color LevelShade(int k) => k % 2 == 0 ? GamePlayLook.Dirt : WorldMesh.Shade(GamePlayLook.Dirt, 0.94f);

    /// <summary>
    /// A fan of 16 triangles, 22.5 degrees each. Angles run from +Z towards +X, which winds the
    /// faces the same way up as the track quads.
    /// </summary>
    private static void Disc(WorldMesh m, Vector3 centre, float radius, Color colour)
    {
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            m.Triangle(centre, centre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, centre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, colour);
        }
    }

    private static void StartPad(WorldMesh m, TrackLayout layout)
    {
        // Offsets here are along the world axes, X across and Z ahead, and are not turned by the
        // start heading, so the pattern relies on the first stretch running along Z.
        var p = layout.Points[0];
        float half = LevelPlans.TrackWidth * 0.5f;
        // A chequered start line across the track.
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 2; z++)
            {
                // Twelve columns fill the track width exactly, and two rows of 0.6 cover 1.2 to
                // 2.4 ahead of the start point.
                float x0 = -half + x * (LevelPlans.TrackWidth / 12f), x1 = x0 + LevelPlans.TrackWidth / 12f;
                float z0 = 1.2f + z * 0.6f, z1 = z0 + 0.6f;
                var c = (x + z) % 2 == 0 ? Color.White : GamePlayLook.Ink;
                const float y = 0.02f;
                m.Quad(p + new Vector3(x0, y, z0), p + new Vector3(x0, y, z1), p + new Vector3(x1, y, z1), p + new Vector3(x1, y, z0), c);
            }
        // Flags either side of the start.
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = p + new Vector3(side * (half + 1.5f), 0, 1.5f);
            m.Box(foot + new Vector3(0, 1.6f, 0), new Vector3(0.12f, 3.2f, 0.12f), 0, Color.FromHex("DDDDDD"));
            // The negative offset hangs the flag on the track side of its pole.
            m.Box(foot + new Vector3(side * -0.45f, 2.8f, 0), new Vector3(0.8f, 0.55f, 0.04f), 0, GamePlayLook.Gold);
        }
    }

    // ---- ramps ------------------------------------------------------------------------

    /// <summary>Up, along a deck, down: the top surfaces and the sides are solid.</summary>
    private static void Table(WorldMesh m, TrackFeature f, Color colour)
    {
        // With a run of 4, a height of 2 and a deck of 3 the outline is (0,0), (4,2), (7,2),
        // (11,0). It returns to the ground, so no end wall is needed.
        float run = f.SlopeRun;
        Profile(m, f, new[] { (0f, 0f), (run, f.Height), (run + f.Deck, f.Height), (2 * run + f.Deck, 0f) }, colour, closeBack: false);
    }

    /// <summary>A slope that stops at its top: the bike hops off the end.</summary>
    private static void Kicker(WorldMesh m, TrackFeature f, Color colour)
    {
        // The outline ends at full height, so the back must be closed or the ramp would be open
        // behind.
        Profile(m, f, new[] { (0f, 0f), (f.SlopeRun, f.Height) }, colour, closeBack: true);
    }

    /// <summary>
    /// Sweeps a side outline across the feature's width. Points must run forward in Along, since
    /// the winding of every face depends on it, and Up is measured from the feature's start.
    /// closeBack and closeFront add a wall where the outline ends or begins above the ground.
    /// LevelHazards.GapDecks uses this for both of its decks.
    /// </summary>
    internal static void Profile(WorldMesh m, TrackFeature f, (float Along, float Up)[] profile, Color colour, bool closeBack, bool closeFront = false)
    {
        var dir = LevelPlans.Direction(f.Heading);
        var right = LevelPlans.RightOf(f.Heading);
        float half = f.Width * 0.5f;
        // Side counts in half widths: -1 is the left edge, 1 the right, and 0.82 the inner border
        // of the edge stripe.
        Vector3 At(float along, float up, float side) => f.Start + dir * along + Vector3.UnitY * up + right * (side * half);
        var light = WorldMesh.Shade(colour, 1.05f);
        var stripe = Color.Lerp(colour, Color.White, 0.55f);
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (a0, u0) = profile[i];
            var (a1, u1) = profile[i + 1];
            var c = i % 2 == 0 ? light : WorldMesh.Shade(colour, 0.92f);
            // Surface, wound so its face points up; in three strips with white edge lines.
            m.Quad(At(a0, u0, -0.82f), At(a1, u1, -0.82f), At(a1, u1, 0.82f), At(a0, u0, 0.82f), c, solid: false);
            m.Quad(At(a0, u0, -1f), At(a1, u1, -1f), At(a1, u1, -0.82f), At(a0, u0, -0.82f), stripe);
            m.Quad(At(a0, u0, 0.82f), At(a1, u1, 0.82f), At(a1, u1, 1f), At(a0, u0, 1f), stripe);
            // The riding surface is solid out to 1.3 half widths, past the drawn edge. For a width
            // of 6 that is 3.9 from the middle against 3 drawn, so a wheel slightly over the edge
            // is still carried.
            m.SolidTriangle(At(a0, u0, -1.3f), At(a1, u1, -1.3f), At(a1, u1, 1.3f));
            m.SolidTriangle(At(a0, u0, -1.3f), At(a1, u1, 1.3f), At(a0, u0, 1.3f));
        }
        // Sides.
        var side = WorldMesh.Shade(colour, 0.7f);
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (a0, u0) = profile[i];
            var (a1, u1) = profile[i + 1];
            // Each wall drops from the outline to the ground; where the outline itself is at 0,
            // that end shrinks to a point. The left wall lists its corners the other way along so
            // that it faces outwards too.
            m.Quad(At(a0, 0, 1), At(a0, u0, 1), At(a1, u1, 1), At(a1, 0, 1), side, solid: true);
            m.Quad(At(a1, 0, -1), At(a1, u1, -1), At(a0, u0, -1), At(a0, 0, -1), side, solid: true);
        }
        if (closeBack)
        {
            var (a, u) = profile[^1];
            m.Quad(At(a, 0, -1), At(a, u, -1), At(a, u, 1), At(a, 0, 1), WorldMesh.Shade(colour, 0.6f), solid: true);
        }
        if (closeFront)
        {
            var (a, u) = profile[0];
            // Corner order is the reverse of the back wall's, because this face looks the opposite
            // way.
            m.Quad(At(a, 0, 1), At(a, u, 1), At(a, u, -1), At(a, 0, -1), WorldMesh.Shade(colour, 0.6f), solid: true);
        }
    }

    // Cones are light: a bike knocks them aside.
    private static void Cones(SceneObject props, TrackFeature f, GamePlayLook look)
    {
        var dir = LevelPlans.Direction(f.Heading);
        var right = LevelPlans.RightOf(f.Heading);
        // Deck serves as the row's length, end included: 7 gives pairs at 0, 3 and 6, and 0 still
        // gives one pair.
        for (float s = 0; s <= f.Deck; s += 3f)
            foreach (float side in new[] { -1f, 1f })
                LevelHazards.LightProp(props, "Cone", f.Start + dir * s + right * (side * f.Width * 0.5f), f.Heading, look.ConeMesh, look.Prop,
                    new Vector3(0.45f, 0.8f, 0.45f), 2f);
    }

    // ---- props off the track ----------------------------------------------------------

    private static void Scenery(WorldMesh m, List<(Vector3, int)> barrels, TrackLayout layout, Random random)
    {
        var pts = layout.Points;
        // Nearest that a prop may stand to a track's centre line: half the track plus 4.
        float clear = LevelPlans.TrackWidth * 0.5f + 4f;
        for (int k = 0; k + 1 < pts.Count; k++)
        {
            float heading = layout.HeadingOf(k);
            var dir = LevelPlans.Direction(heading);
            var right = LevelPlans.RightOf(heading);
            float length = Vector3.Distance(pts[k], pts[k + 1]);
            // Spots are 7 to 13 apart, beginning 4 in, so a stretch of length 4 or less gets no
            // props.
            for (float s = 4; s < length; s += 7f + (float)random.NextDouble() * 6f)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    if (random.NextDouble() < 0.35) continue;
                    float off = clear + (float)random.NextDouble() * 22f;
                    var at = pts[k] + dir * s + right * (side * off);
                    // The offset is at least clear, so a prop's own stretch does not normally
                    // reject it; this catches other stretches, the run past the finish and the
                    // start area.
                    if (TooClose(at, layout, clear)) continue;
                    // The thresholds are cumulative: 55% trees, 15% bales, 12% tyres, 10% barrels
                    // and 8% rocks. A draw of 0.75 passes 0.7 but not 0.82, so it gives tyres.
                    double kind = random.NextDouble();
                    if (kind < 0.55) Tree(m, at, random);
                    else if (kind < 0.7) HayBale(m, at, heading + (float)random.NextDouble() * 90f);
                    else if (kind < 0.82) TyreStack(m, at);
                    else if (kind < 0.92) Barrels(barrels, at, random);
                    else Rock(m, at, random);
                }
            }
            // A fence of posts and rails on the outside of every stretch.
            for (float s = 0; s < length; s += 4f)
                foreach (float side in new[] { -1f, 1f })
                {
                    var at = pts[k] + dir * s + right * (side * (clear - 1.2f));
                    // Posts stand at clear - 1.2 and are tested against clear - 1.5. The 0.3
                    // between them keeps a stretch from rejecting its own fence, while posts that
                    // would cross another stretch are left out.
                    if (TooClose(at, layout, clear - 1.5f)) continue;
                    m.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f), heading, Color.FromHex("8A6A45"));
                    m.Box(at + dir * 2f + new Vector3(0, 0.7f, 0), new Vector3(0.06f, 0.1f, 4f), heading, Color.FromHex("A9835A"));
                    // The fence is the level's edge: it stops a bike up to the top rail.
                    m.SolidBox(at + dir * 2f + new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1.2f, 4f), heading);
                }
        }
    }

    /// <summary>Whether a prop would stand on another stretch's track.</summary>
    private static bool TooClose(Vector3 at, TrackLayout layout, float clear)
    {
        var pts = layout.Points;
        for (int k = 0; k + 1 < pts.Count; k++)
        {
            var a = pts[k];
            // The last stretch is tested 14 past its end, which covers the 12 of extra track and 2
            // more.
            var b = pts[k + 1] + LevelPlans.Direction(layout.HeadingOf(k)) * (k + 2 == pts.Count ? 14f : 0f);
            var ab = b - a;
            // Finds the nearest point on the stretch by projecting onto it and clamping to its
            // ends. From (0,0,0) to (0,0,20), a spot at (5,0,30) gives t = 1.5, clamped to 1, so
            // the distance is taken to the end: about 11.2. Two equal points in a row would give
            // NaN, which fails the comparison and rejects nothing.
            float t = Math.Clamp(Vector3.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + ab * t, at) < clear) return true;
        }
        // A wider circle keeps the surroundings of the start open.
        return Vector3.Distance(at, pts[0]) < clear + 4f;
    }

    private static void Tree(WorldMesh m, Vector3 at, Random random)
    {
        // All parts scale with this height, from 3.5 to just under 6.5. At 5, the trunk reaches 2
        // and the crown's solid box spans 1.25 to 3.75.
        float h = 3.5f + (float)random.NextDouble() * 3f;
        var green = Color.Lerp(Color.FromHex("2F7A3A"), Color.FromHex("4E9A3C"), (float)random.NextDouble());
        m.Box(at + new Vector3(0, h * 0.2f, 0), new Vector3(0.35f, h * 0.4f, 0.35f), (float)random.NextDouble() * 90f, Color.FromHex("6B4A2E"), solid: true);
        m.SolidBox(at + new Vector3(0, h * 0.5f, 0), new Vector3(h * 0.35f, h * 0.5f, h * 0.35f), 0);
        m.Mesh(UnitCone, Matrix4x4.CreateScale(h * 0.55f, h * 0.5f, h * 0.55f) * Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.55f, 0)), green);
        m.Mesh(UnitCone, Matrix4x4.CreateScale(h * 0.4f, h * 0.42f, h * 0.4f) * Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.85f, 0)), WorldMesh.Shade(green, 1.1f));
    }

    private static void HayBale(WorldMesh m, Vector3 at, float yaw)
    {
        // Matrices apply left to right: scale the upright cylinder, tip it onto its side, turn it
        // by yaw in degrees, then move it. Turning before tipping would lose the heading.
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        m.Mesh(UnitCylinder, Matrix4x4.CreateScale(1.3f, 1.4f, 1.3f) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.65f, 0)), Color.FromHex("E0C168"));
        m.SolidBox(at + new Vector3(0, 0.65f, 0), new Vector3(1.4f, 1.3f, 1.2f), yaw + 90f);
    }

    private static void TyreStack(WorldMesh m, Vector3 at)
    {
        // One box stands in for the whole stack: three tyres of 0.28 make its height of 0.84.
        m.SolidBox(at + new Vector3(0, 0.42f, 0), new Vector3(0.75f, 0.84f, 0.75f), 0);
        for (int i = 0; i < 3; i++)
            m.Mesh(UnitCylinder, Matrix4x4.CreateScale(0.8f, 0.28f, 0.8f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.14f + i * 0.28f, 0)),
                i % 2 == 0 ? Color.FromHex("2A2A2E") : Color.FromHex("F2F2F2"));
    }

    private static void Barrels(List<(Vector3, int)> barrels, Vector3 at, Random random)
    {
        for (int i = 0; i < 3; i++)
        {
            var p = at + new Vector3((i - 1) * 0.75f, 0f, (float)random.NextDouble() * 0.3f);
            // Only the place and a colour index from 0 to 2 are recorded; Build makes the objects,
            // and look.BarrelMeshes must have an entry for each index. For i = 2 and a draw of 2,
            // the index is 4 % 3 = 1.
            barrels.Add((p, (i + random.Next(3)) % 3));
        }
    }

    private static void Rock(WorldMesh m, Vector3 at, Random random)
    {
        float s = 0.8f + (float)random.NextDouble() * 1.4f;
        // The ball's centre is lower than its half height, so the rock looks partly buried. At s =
        // 2 it spans -0.3 to 1.1, while its solid box runs from 0 to 1.
        m.Mesh(UnitBall, Matrix4x4.CreateScale(s * 1.3f, s * 0.7f, s) * Matrix4x4.CreateTranslation(at + new Vector3(0, s * 0.2f, 0)), Color.FromHex("8D8A85"));
        m.SolidBox(at + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.1f, s * 0.5f, s * 0.85f), 0);
    }
}
