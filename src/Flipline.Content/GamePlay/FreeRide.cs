/*
 * Build gathers fence and ramps in one WorldMesh, then turns it into a single static renderer and
 * a single collider, so a new solid must be added before those two conversions. Coins are separate
 * objects beside that geometry. The whole tree is returned inactive, and the caller switches it on
 * when the mode starts.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Content.GamePlay;

/// <summary>
/// Free mode's ground: an open arena around the start with a fence all round, a few ramps to
/// play on, and the scene-wide set of free coins in rings and lines across it.
/// </summary>
internal static class FreeRide
{
    /// <summary>
    /// Half the side of the square. The fence runs in steps of 4, so the full side (240, 60 steps)
    /// must stay a multiple of 4 or the last rail sticks out past the corner.
    /// </summary>
    public const float ArenaHalf = 120f;
    public static readonly Vector3 ArenaCentre = new(0, 0, 100);

    public static SceneObject Build(Scene scene, GamePlayLook look)
    {
        var root = new SceneObject("FreeCoins", scene);
        var m = new WorldMesh();
        var random = new Random(4242);

        // The fence round the arena: the free ride's edge.
        for (int side = 0; side < 4; side++)
        {
            float yaw = side * 90f;
            var dir = LevelPlans.Direction(yaw);
            var across = LevelPlans.RightOf(yaw);
            for (float s = -ArenaHalf; s < ArenaHalf; s += 4f)
            {
                // A step sets a post at its start and a rail to the next one. The last post of a
                // side is missing here because a neighbouring side begins on that corner.
                var at = ArenaCentre - across * ArenaHalf + dir * s;
                m.Box(at + new Vector3(0, 0.55f, 0), new Vector3(0.14f, 1.1f, 0.14f), yaw, Color.FromHex("8A6A45"));
                m.Box(at + dir * 2f + new Vector3(0, 0.85f, 0), new Vector3(0.08f, 0.12f, 4f), yaw, Color.FromHex("A9835A"));
                m.SolidBox(at + dir * 2f + new Vector3(0, 0.7f, 0), new Vector3(0.3f, 1.4f, 4f), yaw);
            }
        }

        // Ramps in a loose ring.
        var colours = new[] { Color.FromHex("F08A24"), Color.FromHex("3B82D6"), Color.FromHex("E2553F") };
        for (int i = 0; i < 6; i++)
        {
            // Ramps stand 60° apart and head along the ring, not at its centre. Even numbers are
            // kickers and odd ones tables; with three colours, ramps 0 and 3 face each other in
            // the same colour but differ in kind.
            float angle = i * 60f + 20f;
            var at = ArenaCentre + LevelPlans.Direction(angle) * 55f;
            float heading = angle + 90f;
            var f = new TrackFeature(i % 2 == 0 ? FeatureKind.Kicker : FeatureKind.Table, 0, at, heading, 14f, 1.2f + 0.2f * i, 6f, 6.5f);
            if (f.Kind == FeatureKind.Kicker) LevelBuilder.Profile(m, f, new[] { (0f, 0f), (f.SlopeRun, f.Height) }, colours[i % 3], closeBack: true);
            else LevelBuilder.Profile(m, f, new[] { (0f, 0f), (f.SlopeRun, f.Height), (f.SlopeRun + f.Deck, f.Height), (2 * f.SlopeRun + f.Deck, 0f) }, colours[i % 3], closeBack: false);
        }

        var geometry = new SceneObject("FreeGeometry", root.Transform);
        var renderer = geometry.AddComponent<MeshRenderer>();
        renderer.Mesh = m.ToMesh("Free Ride Geometry");
        renderer.Material = look.World;
        renderer.Static = true;
        geometry.AddComponent<MeshCollider>().Mesh = m.ToCollisionMesh("Free Ride Solids");

        // Coins: a line straight ahead of the start, then rings round the arena.
        var coins = new SceneObject("Coins", root.Transform);
        for (int i = 0; i < 8; i++) LevelHazards.Coin(coins.Transform, new Vector3(0, 0.9f, 12f + i * 4f), look);
        for (int ring = 0; ring < 3; ring++)
        {
            // Radii are 30, 58 and 86 with 10, 14 and 18 coins, all inside the fence at 120.
            float radius = 30f + ring * 28f;
            int count = 10 + ring * 4;
            for (int i = 0; i < count; i++)
            {
                // The jitter moves a coin forward by less than 0.3 of the spacing, so neighbours
                // can't meet or swap. The fixed seed repeats the layout on each build.
                float a = (i + (float)random.NextDouble() * 0.3f) * MathF.Tau / count;
                var at = ArenaCentre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius + new Vector3(0, 0.9f, 0);
                LevelHazards.Coin(coins.Transform, at, look);
            }
        }
        root.SetActive(false);
        return root;
    }
}
