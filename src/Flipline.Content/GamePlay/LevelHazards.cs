using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The dangerous and the rewarding parts of a level: raised decks with a gap over a fall zone,
/// hammers that swing across the track, reset points before each of them, coin rows in zones
/// that bring their coins back, the finish's celebration, and light props a bike knocks aside.
/// </summary>
internal static class LevelHazards
{
    /// <summary>How far before a hazard its reset point stands, along the track.</summary>
    public const float ResetLead = 7f;

    /// <summary>Up a slope onto a deck that ends in a lip, a gap, a lower deck, down again.</summary>
    public static void GapDecks(WorldMesh m, TrackFeature f, Color colour)
    {
        float run = f.SlopeRun, h = f.Height;
        float lip = run + TrackFeature.GapTakeOff;
        LevelBuilder.Profile(m, f, new[] { (0f, 0f), (run, h), (lip, h), (f.GapFrom, h + TrackFeature.GapLipRise) }, colour, closeBack: true);
        float land = h - TrackFeature.GapLandingDrop;
        var landing = f with { Start = f.Start + LevelPlans.Direction(f.Heading) * f.GapTo };
        LevelBuilder.Profile(m, landing, new[] { (0f, land), (TrackFeature.GapLanding, land), (TrackFeature.GapLanding + land / MathF.Tan(f.Angle * MathF.PI / 180f), 0f) },
            colour, closeBack: false, closeFront: true);

        // Warning stripes on the ground of the gap.
        var dir = LevelPlans.Direction(f.Heading);
        var right = LevelPlans.RightOf(f.Heading);
        var mid = f.Start + dir * ((f.GapFrom + f.GapTo) * 0.5f);
        for (int i = -3; i <= 3; i++)
            m.Box(mid + right * (i * f.Width / 7f) + new Vector3(0, 0.02f, 0), new Vector3(f.Width / 14f, 0.03f, f.Deck), f.Heading,
                i % 2 == 0 ? Color.FromHex("1B2233") : Color.FromHex("F2C230"));
    }

    /// <summary>The fall zone under a gap.</summary>
    public static void FallZone(SceneObject root, TrackFeature f)
    {
        var mid = f.Start + LevelPlans.Direction(f.Heading) * ((f.GapFrom + f.GapTo) * 0.5f);
        // Whatever reaches the ground between the decks (or beside them, riding round) has fallen.
        // Its top stays well under the decks, so a bike flying low over the gap is not caught.
        float top = MathF.Min(1.4f, f.Height - 0.7f);
        var zone = new SceneObject("FallZone", root.Transform);
        zone.Transform.Position = mid + new Vector3(0, top * 0.5f, 0);
        zone.Transform.EulerAngles = new Vector3(0, f.Heading, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(f.Width + 8f, top, f.Deck + 0.6f);
        zone.AddComponent<OnFallDeath>();
    }

    /// <summary>The gantry over the track that a hammer hangs from.</summary>
    public static void Gantry(WorldMesh m, TrackFeature f)
    {
        var right = LevelPlans.RightOf(f.Heading);
        float half = f.Width * 0.5f + 0.8f;
        var steel = Color.FromHex("4A4F5A");
        foreach (float side in new[] { -1f, 1f })
            m.Box(f.Start + right * (side * half) + new Vector3(0, f.Height * 0.5f + 0.2f, 0), new Vector3(0.35f, f.Height + 0.4f, 0.35f), f.Heading, steel, solid: true);
        m.Box(f.Start + new Vector3(0, f.Height + 0.3f, 0), new Vector3(2 * half + 0.35f, 0.3f, 0.35f), f.Heading, Color.FromHex("F2C230"));
    }

    /// <summary>A hammer that sweeps the feature's side of the track.</summary>
    public static void Hammer(SceneObject root, TrackFeature f, GamePlayLook look)
    {
        var right = LevelPlans.RightOf(f.Heading);
        var pivot = f.Start + right * (f.Side * f.Width * 0.25f) + new Vector3(0, f.Height, 0);
        var hammer = new SceneObject("Hammer", root.Transform);
        hammer.Transform.Position = pivot;
        hammer.Transform.EulerAngles = new Vector3(0, f.Heading, 0);
        var renderer = hammer.AddComponent<MeshRenderer>();
        renderer.Mesh = look.HammerMesh;
        renderer.Material = look.Prop;
        var body = hammer.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var head = hammer.AddComponent<BoxCollider>();
        head.Center = new Vector3(0, -PropMeshes.HammerArm, 0);
        head.Size = PropMeshes.HammerHead;
        var arm = hammer.AddComponent<BoxCollider>();
        arm.Center = new Vector3(0, -PropMeshes.HammerArm * 0.5f, 0);
        arm.Size = new Vector3(0.2f, PropMeshes.HammerArm - PropMeshes.HammerHead.Y, 0.2f);
        var swing = hammer.AddComponent<HammerSwing>();
        swing.amplitude = f.Angle;
        swing.period = 2.6f + (f.Start.X * 7 + f.Start.Z * 3) % 1f;
        swing.phase = MathF.Abs(f.Start.Z * 0.13f) % 1f;
        hammer.AddComponent<HammerHit>();
        hammer.AddComponent<ObstacleHit>();
    }

    /// <summary>A reset point at ride height a few metres before every gap and hammer.</summary>
    public static void ResetPoints(SceneObject root, TrackLayout layout)
    {
        int n = 0;
        foreach (var f in layout.Features)
        {
            if (!f.IsHazard) continue;
            var dir = LevelPlans.Direction(f.Heading);
            var point = new SceneObject($"ResetPoint {++n}", root.Transform);
            point.Transform.Position = f.Start - dir * ResetLead + new Vector3(0, BikeZero.RideHeight + 0.05f, 0);
            point.Transform.EulerAngles = new Vector3(0, f.Heading, 0);
            var box = point.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 1.2f, 0);
            box.Size = new Vector3(layout.Plan.Width + 6f, 3f, 2f);
            point.AddComponent<ResetCheckPoint>();
        }
    }

    /// <summary>Each coin row in a zone of its own that brings its coins back each time the bike comes in.</summary>
    public static void CoinAreas(SceneObject root, TrackLayout layout, GamePlayLook look)
    {
        int n = 0;
        foreach (var row in layout.Coins)
        {
            var dir = LevelPlans.Direction(row.Heading);
            float length = (row.Count - 1) * row.Spacing;
            var area = new SceneObject($"CoinArea {++n}", root.Transform);
            area.Transform.Position = row.Start + dir * (length * 0.5f);
            area.Transform.EulerAngles = new Vector3(0, row.Heading, 0);
            var box = area.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 1.5f, 0);
            box.Size = new Vector3(layout.Plan.Width + 2f, 3f, length + 10f);
            area.AddComponent<CoinArea>();
            for (int i = 0; i < row.Count; i++) Coin(area.Transform, row.Start + dir * (i * row.Spacing) + new Vector3(0, 0.9f, 0), look);
        }
    }

    /// <summary>One coin: a spinning trigger that pays when the bike rides through it.</summary>
    public static SceneObject Coin(Transform parent, Vector3 at, GamePlayLook look)
    {
        var coin = new SceneObject("Coin", parent);
        coin.Transform.Position = at;
        var renderer = coin.AddComponent<MeshRenderer>();
        renderer.Mesh = look.CoinMesh;
        renderer.Material = look.CoinMaterial;
        renderer.CastShadows = false;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.8f;
        coin.AddComponent<CoinsManager>();
        coin.AddComponent<CoinSpin>();
        return coin;
    }

    /// <summary>Confetti over the finish, played each time it is passed.</summary>
    public static void FinishParticles(SceneObject finish)
    {
        var fx = new SceneObject("FinishParticles", finish.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        fx.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var e = fx.AddComponent<ParticleEmitter>();
        e.PlayOnStart = false;
        e.EmissionRate = 160;
        e.StartLifetime = 2.2f;
        e.StartSpeed = 7f;
        e.SpeedVariation = 0.5f;
        e.ConeAngle = 40f;
        e.Radius = 3f;
        e.GravityModifier = 0.5f;
        e.StartSize = 0.22f;
        e.StartColor = Color.FromHex("FFC83D");
        e.EndTint = new Color(1f, 0.4f, 0.5f, 0f);
        e.MaxParticles = 600;
        e.Seed = 7;
        fx.AddComponent<ParticleSimulate>();
        fx.AddComponent<LevelFinisher>();
    }

    /// <summary>A prop light enough for a bike to knock over: a dynamic body that sleeps until touched.</summary>
    public static void LightProp(SceneObject parent, string name, Vector3 foot, float heading, Mesh mesh, Material material, Vector3 size, float mass)
    {
        var prop = new SceneObject(name, parent.Transform);
        prop.Transform.Position = foot;
        prop.Transform.EulerAngles = new Vector3(0, heading, 0);
        var renderer = prop.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        var box = prop.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        box.Size = size;
        var body = prop.AddComponent<RigidBody>();
        body.Mass = mass;
        prop.AddComponent<ObstacleHit>();
    }
}
