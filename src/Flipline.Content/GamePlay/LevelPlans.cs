using System.Numerics;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>What stands on a stretch of a level's track.</summary>
public enum FeatureKind
{
    /// <summary>Up a slope, along a flat deck, down again.</summary>
    Table,
    /// <summary>A short slope that ends in a small drop: a hop.</summary>
    Kicker,
    /// <summary>Cones on both edges of the track, narrowing it a little.</summary>
    Cones,
    /// <summary>Up onto a raised deck that ends in a lip, a gap over a fall zone, a lower deck beyond, down again.</summary>
    Gap,
    /// <summary>A hammer swinging across one half of the track from a gantry; the other half is the way through.</summary>
    Hammer,
    /// <summary>A steep kicker that throws the bike high: real air, landed on the ground beyond.</summary>
    BigKicker,
}

/// <summary>
/// The numbers one level is generated from: the seed for its random choices, the number of
/// checkpoints, how long and how winding the stretches between them are, how often ramps come and
/// how big they are, and the level's time. The star thresholds are the seconds that must be left
/// at the finish for three and for two stars; 0 derives them from the level's time.
/// </summary>
public sealed record LevelPlan(
    string Title,
    int Seed,
    int CheckPoints,
    float StretchLength,
    float MaxTurn,
    float RampShare,
    float KickerShare,
    float RampAngle,
    float RampHeight,
    float LevelTime,
    RideScript Script,
    float Width = LevelPlans.TrackWidth,
    float GapShare = 0,
    float GapLength = 0,
    float HammerShare = 0,
    float BigKickerShare = 0,
    int CoinAreas = 0,
    WeatherType Weather = WeatherType.Sunny,
    float ThreeStarsLeft = 0,
    float TwoStarsLeft = 0);

/// <summary>
/// One ramp, hazard or prop group on the track: which stretch, where along it, and its size. For a
/// gap, <see cref="Deck"/> is the gap's length; for a hammer, <see cref="Side"/> is the half of the
/// track it sweeps (+1 right, −1 left).
/// </summary>
public sealed record TrackFeature(FeatureKind Kind, int Stretch, Vector3 Start, float Heading, float Angle, float Height, float Deck, float Width, float Side = 0)
{
    /// <summary>Length of the take-off deck before a gap's lip, and of the landing deck after it.</summary>
    public const float GapTakeOff = 11f, GapLip = 1.6f, GapLipRise = 0.45f, GapLanding = 6f, GapLandingDrop = 0.6f;

    /// <summary>Horizontal length of one slope.</summary>
    public float SlopeRun => Kind is FeatureKind.Cones or FeatureKind.Hammer ? 0 : Height / MathF.Tan(Angle * MathF.PI / 180f);

    /// <summary>Where a gap opens and closes, along the feature.</summary>
    public float GapFrom => SlopeRun + GapTakeOff + GapLip;
    public float GapTo => GapFrom + Deck;

    /// <summary>Horizontal length of the whole feature along the track.</summary>
    public float Length => Kind switch
    {
        FeatureKind.Table => 2 * SlopeRun + Deck,
        FeatureKind.Kicker or FeatureKind.BigKicker => SlopeRun,
        FeatureKind.Gap => GapTo + GapLanding + SlopeRun,
        FeatureKind.Hammer => 1f,
        _ => Deck,
    };

    /// <summary>Whether the bike is in danger here: a revive needs a reset point before it.</summary>
    public bool IsHazard => Kind is FeatureKind.Gap or FeatureKind.Hammer;
}

/// <summary>A row of coins beside the racing line, in a zone that brings them back each time it is entered.</summary>
public sealed record CoinRow(Vector3 Start, float Heading, int Count, float Spacing);

/// <summary>A level's track as generated: the start, the checkpoints in order and what stands between them.</summary>
public sealed class TrackLayout
{
    public required LevelPlan Plan { get; init; }

    /// <summary>The start, then each checkpoint's centre on the ground; stretch k runs from point k to point k + 1.</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }

    public required IReadOnlyList<TrackFeature> Features { get; init; }

    public IReadOnlyList<CoinRow> Coins { get; init; } = Array.Empty<CoinRow>();

    public float StartHeading { get; init; }

    /// <summary>Heading (degrees about Y, 0 = +Z) of stretch <paramref name="k"/>.</summary>
    public float HeadingOf(int k)
    {
        var d = Points[k + 1] - Points[k];
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    public float TotalLength
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Points.Count; i++) sum += Vector3.Distance(Points[i - 1], Points[i]);
            return sum;
        }
    }
}

/// <summary>The ten levels of the easy tier and the generator that lays out any level from its plan.</summary>
public static class LevelPlans
{
    public const float TrackWidth = 9f;

    /// <summary>The easy tier, in level order. Levels grow longer, twistier and bumpier as they go.</summary>
    public static IReadOnlyList<LevelPlan> Easy { get; } = new[]
    {
        new LevelPlan("First Ride", 101, 4, 48, 8, 0.0f, 0.0f, 10, 0.8f, 90, new RideScript(30, 22)),
        new LevelPlan("Little Hill", 202, 5, 50, 12, 0.5f, 0.0f, 10, 0.8f, 100, new RideScript(30, 22)),
        new LevelPlan("Two Tables", 303, 5, 52, 15, 0.7f, 0.0f, 11, 0.9f, 100, new RideScript(30, 22)),
        new LevelPlan("Hop Along", 404, 6, 50, 15, 0.3f, 0.4f, 10, 0.7f, 110, new RideScript(30, 22)),
        new LevelPlan("Cone Alley", 505, 6, 54, 20, 0.4f, 0.3f, 11, 0.9f, 120, new RideScript(30, 22), Weather: WeatherType.Cloudy),
        new LevelPlan("Meadow Loop", 606, 7, 52, 22, 0.5f, 0.3f, 11, 1.0f, 130, new RideScript(30, 22)),
        new LevelPlan("Windy Track", 707, 7, 55, 25, 0.5f, 0.3f, 12, 1.0f, 140, new RideScript(29, 21)),
        new LevelPlan("Bump Run", 808, 8, 52, 22, 0.6f, 0.3f, 12, 1.1f, 150, new RideScript(29, 21), Weather: WeatherType.ThickClouds),
        new LevelPlan("Long Haul", 909, 9, 55, 25, 0.5f, 0.3f, 12, 1.1f, 165, new RideScript(29, 21)),
        new LevelPlan("Easy Finale", 1010, 10, 55, 28, 0.6f, 0.3f, 12, 1.2f, 180, new RideScript(28, 20), Weather: WeatherType.Cloudy),
    };


    // Column order: title, seed, checkpoints, stretch length, largest turn, table share, kicker
    // share, ramp angle, ramp height, time, ride script; then width, gap share, gap length, hammer
    // share, big-kicker share, coin areas and weather.
    private static RideScript Medium(float cruise = 31) => new(cruise, 22, GapKmh: 56);

    /// <summary>The medium tier: narrower tracks, the first gaps over fall zones, big kickers, hammers, coins off the line.</summary>
    public static IReadOnlyList<LevelPlan> MediumTier { get; } = new[]
    {
        new LevelPlan("Over the Gap", 1111, 6, 55, 15, 0.2f, 0.1f, 12, 1.3f, 75, Medium(), 8f, 0.35f, 2f, 0.0f, 0.2f, 2, WeatherType.Sunny),
        new LevelPlan("Hammer Lane", 1212, 6, 55, 18, 0.2f, 0.1f, 12, 1.3f, 80, Medium(), 8f, 0.15f, 2f, 0.35f, 0.15f, 2, WeatherType.Cloudy),
        new LevelPlan("Air Time", 1313, 7, 56, 18, 0.15f, 0.1f, 13, 1.4f, 100, Medium(), 8f, 0.15f, 2.15f, 0.1f, 0.4f, 2, WeatherType.Sunny),
        new LevelPlan("Rainy Ridge", 1414, 7, 55, 20, 0.2f, 0.1f, 13, 1.4f, 85, Medium(), 8f, 0.25f, 2.15f, 0.15f, 0.2f, 3, WeatherType.Rainy),
        new LevelPlan("Bridge Run", 1515, 7, 56, 20, 0.15f, 0.1f, 13, 1.5f, 90, Medium(), 8f, 0.35f, 2.23f, 0.1f, 0.15f, 2, WeatherType.ThickClouds),
        new LevelPlan("Night Shift", 1616, 8, 55, 22, 0.2f, 0.1f, 13, 1.5f, 100, Medium(), 7.8f, 0.2f, 2.23f, 0.2f, 0.2f, 3, WeatherType.Night),
        new LevelPlan("Swing Time", 1717, 8, 56, 22, 0.15f, 0.1f, 14, 1.5f, 105, Medium(), 7.8f, 0.15f, 2.3f, 0.35f, 0.15f, 3, WeatherType.Sunny),
        new LevelPlan("Storm Hill", 1818, 8, 56, 24, 0.15f, 0.1f, 14, 1.6f, 100, Medium(), 7.6f, 0.25f, 2.3f, 0.2f, 0.25f, 3, WeatherType.Rainy),
        new LevelPlan("Long Jumps", 1919, 9, 56, 24, 0.1f, 0.1f, 14, 1.6f, 110, Medium(), 7.6f, 0.3f, 2.45f, 0.15f, 0.25f, 3, WeatherType.Cloudy),
        new LevelPlan("Medium Finale", 2020, 10, 56, 25, 0.15f, 0.1f, 14, 1.6f, 125, Medium(), 7.5f, 0.25f, 2.45f, 0.25f, 0.2f, 4, WeatherType.Sunny),
    };

    private static RideScript Hard(float cruise = 32) => new(cruise, 22, GapKmh: 58);

    /// <summary>The hard tier: longer gaps, more hammers, steeper ramps, tighter tracks and times.</summary>
    public static IReadOnlyList<LevelPlan> HardTier { get; } = new[]
    {
        new LevelPlan("Deep Cuts", 2121, 7, 56, 18, 0.15f, 0.1f, 15, 1.6f, 75, Hard(), 7.2f, 0.35f, 2.45f, 0.2f, 0.2f, 3, WeatherType.Cloudy),
        new LevelPlan("Hammer Time", 2222, 7, 56, 20, 0.1f, 0.1f, 15, 1.6f, 75, Hard(), 7.2f, 0.2f, 2.45f, 0.45f, 0.15f, 3, WeatherType.Sunny),
        new LevelPlan("Moonlight Drop", 2323, 8, 56, 22, 0.1f, 0.1f, 16, 1.7f, 85, Hard(), 7f, 0.3f, 2.5f, 0.25f, 0.2f, 3, WeatherType.Night),
        new LevelPlan("Wet Planks", 2424, 8, 56, 22, 0.15f, 0.1f, 16, 1.7f, 95, Hard(), 7f, 0.3f, 2.55f, 0.25f, 0.2f, 3, WeatherType.Rainy),
        new LevelPlan("High Wire", 2525, 8, 57, 24, 0.1f, 0.05f, 16, 1.8f, 85, Hard(), 7f, 0.45f, 2.55f, 0.15f, 0.2f, 3, WeatherType.ThickClouds),
        new LevelPlan("Kicker Valley", 2626, 9, 56, 24, 0.1f, 0.05f, 17, 1.8f, 100, Hard(), 6.8f, 0.2f, 2.6f, 0.2f, 0.45f, 4, WeatherType.Sunny),
        new LevelPlan("Iron Swing", 2727, 9, 56, 25, 0.1f, 0.05f, 17, 1.8f, 95, Hard(), 6.8f, 0.25f, 2.6f, 0.45f, 0.15f, 4, WeatherType.Cloudy),
        new LevelPlan("Night Bridges", 2828, 9, 57, 26, 0.1f, 0.05f, 17, 1.9f, 95, Hard(), 6.8f, 0.4f, 2.65f, 0.25f, 0.15f, 4, WeatherType.Night),
        new LevelPlan("Thunder Road", 2929, 10, 57, 26, 0.1f, 0.05f, 18, 1.9f, 110, Hard(), 6.6f, 0.3f, 2.65f, 0.3f, 0.2f, 4, WeatherType.Rainy),
        new LevelPlan("Hard Finale", 3030, 11, 57, 28, 0.1f, 0.05f, 18, 2.0f, 125, Hard(), 6.6f, 0.35f, 2.7f, 0.3f, 0.2f, 5, WeatherType.ThickClouds),
    };

    private static RideScript Impossible(float cruise = 33) => new(cruise, 23, GapKmh: 60);

    /// <summary>The impossible tier: the longest gaps, hammers at almost every turn, the narrowest tracks and the least time.</summary>
    public static IReadOnlyList<LevelPlan> ImpossibleTier { get; } = new[]
    {
        new LevelPlan("Edge of Reason", 3131, 8, 57, 22, 0.05f, 0.05f, 19, 2.0f, 80, Impossible(), 6.4f, 0.4f, 2.7f, 0.35f, 0.15f, 4, WeatherType.Cloudy),
        new LevelPlan("Hammerfall", 3232, 8, 57, 24, 0.05f, 0.05f, 19, 2.0f, 80, Impossible(), 6.4f, 0.3f, 2.7f, 0.5f, 0.1f, 4, WeatherType.Night),
        new LevelPlan("Sky Bridges", 3333, 9, 57, 24, 0.05f, 0.05f, 20, 2.1f, 80, Impossible(), 6.2f, 0.5f, 2.75f, 0.3f, 0.1f, 4, WeatherType.ThickClouds),
        new LevelPlan("Monsoon", 3434, 9, 57, 26, 0.05f, 0.05f, 20, 2.1f, 80, Impossible(), 6.2f, 0.4f, 2.75f, 0.35f, 0.15f, 4, WeatherType.Rainy),
        new LevelPlan("Flight Deck", 3535, 9, 58, 26, 0.05f, 0.05f, 21, 2.2f, 85, Impossible(), 6.2f, 0.35f, 2.8f, 0.25f, 0.3f, 5, WeatherType.Sunny),
        new LevelPlan("Midnight Hammers", 3636, 10, 57, 27, 0.05f, 0.05f, 21, 2.2f, 95, Impossible(), 6f, 0.3f, 2.8f, 0.5f, 0.1f, 5, WeatherType.Night),
        new LevelPlan("No Way Back", 3737, 10, 58, 28, 0.05f, 0.05f, 22, 2.3f, 95, Impossible(), 6f, 0.45f, 2.85f, 0.35f, 0.1f, 5, WeatherType.Cloudy),
        new LevelPlan("Drowned Valley", 3838, 10, 58, 28, 0.05f, 0.05f, 22, 2.3f, 100, Impossible(), 6f, 0.4f, 2.85f, 0.35f, 0.15f, 5, WeatherType.Rainy),
        new LevelPlan("Last Light", 3939, 11, 58, 30, 0.05f, 0.05f, 23, 2.4f, 105, Impossible(), 5.8f, 0.4f, 2.9f, 0.4f, 0.1f, 6, WeatherType.ThickClouds),
        new LevelPlan("Impossible Finale", 4040, 12, 58, 30, 0.05f, 0.05f, 24, 2.4f, 115, Impossible(), 5.8f, 0.45f, 2.9f, 0.4f, 0.1f, 6, WeatherType.Night),
    };

    /// <summary>Every level in level order: easy, medium, hard, impossible.</summary>
    public static IReadOnlyList<LevelPlan> All { get; } = Easy.Concat(MediumTier).Concat(HardTier).Concat(ImpossibleTier).ToArray();

    /// <summary>The tier of a level: 0 easy … 3 impossible.</summary>
    public static int TierOf(int level) => Math.Clamp(level / 10, 0, 3);

    /// <summary>Lays out a level: stretches that turn a little at each checkpoint and never wind back on themselves.</summary>
    public static TrackLayout Layout(LevelPlan plan)
    {
        var random = new Random(plan.Seed);
        var points = new List<Vector3> { Vector3.Zero };
        var features = new List<TrackFeature>();
        float heading = 0;
        var at = Vector3.Zero;
        for (int k = 0; k < plan.CheckPoints; k++)
        {
            // The first stretch runs straight on from the start.
            if (k > 0)
            {
                float turn = (float)(random.NextDouble() * 2 - 1) * plan.MaxTurn;
                // Lean back towards +Z so the track never doubles back.
                if (MathF.Abs(heading + turn) > 50f) turn = -turn;
                heading += turn;
            }
            float length = plan.StretchLength * (0.9f + 0.2f * (float)random.NextDouble());
            var dir = Direction(heading);
            var end = at + dir * length;

            // Room to straighten up after the turn and before the next checkpoint.
            double roll = random.NextDouble();
            if (k > 0 || plan.RampShare + plan.KickerShare > 0)
            {
                if (roll < plan.RampShare)
                {
                    float height = plan.RampHeight * (0.85f + 0.3f * (float)random.NextDouble());
                    float deck = 4f + 3f * (float)random.NextDouble();
                    var f = new TrackFeature(FeatureKind.Table, k, Vector3.Zero, heading, plan.RampAngle, height, deck, 6.5f);
                    features.Add(f with { Start = at + dir * ((length - f.Length) * 0.5f) });
                }
                else if (roll < plan.RampShare + plan.KickerShare)
                {
                    float height = plan.RampHeight * 0.7f;
                    var f = new TrackFeature(FeatureKind.Kicker, k, Vector3.Zero, heading, plan.RampAngle - 1f, height, 0, 6f);
                    features.Add(f with { Start = at + dir * ((length - f.Length) * 0.5f - 4f) });
                }
                else if (roll < plan.RampShare + plan.KickerShare + plan.GapShare)
                {
                    float height = plan.RampHeight * (0.85f + 0.2f * (float)random.NextDouble());
                    float gap = plan.GapLength * (0.9f + 0.2f * (float)random.NextDouble());
                    // Gentle slopes up and down: the bike keeps its speed for the jump.
                    var f = new TrackFeature(FeatureKind.Gap, k, Vector3.Zero, heading, 10f + MathF.Max(0, height - 1.3f) * 3f, height, gap, plan.Width - 0.5f);
                    features.Add(f with { Start = at + dir * MathF.Max(8f, (length - f.Length) * 0.5f) });
                }
                else if (roll < plan.RampShare + plan.KickerShare + plan.GapShare + plan.HammerShare && k > 0)
                {
                    float side = random.NextDouble() < 0.5 ? -1f : 1f;
                    // The head sweeps its half of the track up to the middle; the far half is the way through.
                    float reach = plan.Width * 0.25f;
                    float amplitude = MathF.Asin(MathF.Min(1f, reach / 4.2f)) * 180f / MathF.PI;
                    var f = new TrackFeature(FeatureKind.Hammer, k, Vector3.Zero, heading, amplitude, 5.2f, 0, plan.Width, side);
                    features.Add(f with { Start = at + dir * (length * (0.5f + 0.1f * (float)random.NextDouble())) });
                }
                else if (roll < plan.RampShare + plan.KickerShare + plan.GapShare + plan.HammerShare + plan.BigKickerShare)
                {
                    // Steep and high enough for a second of air at riding speed; past 2.6 m the landing throws the rider.
                    float height = Math.Clamp(plan.RampHeight * 1.3f + 0.35f, 2.3f, 2.6f);
                    float angle = Math.Clamp(plan.RampAngle + 12f, 26f, 28f);
                    var f = new TrackFeature(FeatureKind.BigKicker, k, Vector3.Zero, heading, angle, height, 0, plan.Width - 1f);
                    features.Add(f with { Start = at + dir * ((length - f.Length) * 0.5f - 8f) });
                }
                else if (k > 0)
                {
                    var f = new TrackFeature(FeatureKind.Cones, k, Vector3.Zero, heading, 0, 0, 18f, plan.Width - 1f);
                    features.Add(f with { Start = at + dir * ((length - f.Length) * 0.5f) });
                }
            }
            at = end;
            points.Add(at);
        }
        return new TrackLayout { Plan = plan, Points = points, Features = features, Coins = CoinRows(plan, points, features), StartHeading = 0 };
    }

    /// <summary>Rows of coins near one edge of a stretch, clear of its ramps and hazards.</summary>
    private static List<CoinRow> CoinRows(LevelPlan plan, List<Vector3> points, List<TrackFeature> features)
    {
        var rows = new List<CoinRow>();
        if (plan.CoinAreas <= 0) return rows;
        var random = new Random(plan.Seed * 13 + 5);
        int stretches = points.Count - 1;
        for (int n = 0; n < plan.CoinAreas; n++)
        {
            int k = 1 + (n * (stretches - 1) / Math.Max(1, plan.CoinAreas)) % Math.Max(1, stretches - 1);
            var a = points[k];
            var d = points[k + 1] - a;
            float length = d.Length();
            float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            var dir = d / length;
            float side = random.NextDouble() < 0.5 ? -1f : 1f;
            // The first clear 16 m of the stretch, away from the checkpoint and its bend.
            for (float s = 10f; s + 16f < length - 6f; s += 4f)
            {
                bool clear = true;
                foreach (var f in features)
                {
                    if (f.Stretch != k || f.Kind == FeatureKind.Cones) continue;
                    float from = Vector3.Dot(f.Start - a, dir) - 6f, to = from + f.Length + 12f;
                    if (s + 16f > from && s < to) clear = false;
                }
                if (!clear) continue;
                var start = a + dir * s + RightOf(heading) * (side * (plan.Width * 0.5f - 1f));
                rows.Add(new CoinRow(start, heading, 5, 3.5f));
                break;
            }
        }
        return rows;
    }

    /// <summary>The unit vector of a heading in degrees (0 = +Z, 90 = +X).</summary>
    public static Vector3 Direction(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>The unit vector to the right of a heading.</summary>
    public static Vector3 RightOf(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
    }
}
