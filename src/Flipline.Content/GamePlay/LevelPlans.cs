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
    float ThreeStarsLeft = 0,
    float TwoStarsLeft = 0);

/// <summary>One ramp or prop group on the track: which stretch, where along it, and its size.</summary>
public sealed record TrackFeature(FeatureKind Kind, int Stretch, Vector3 Start, float Heading, float Angle, float Height, float Deck, float Width)
{
    /// <summary>Horizontal length of one slope.</summary>
    public float SlopeRun => Kind == FeatureKind.Cones ? 0 : Height / MathF.Tan(Angle * MathF.PI / 180f);

    /// <summary>Horizontal length of the whole feature along the track.</summary>
    public float Length => Kind switch
    {
        FeatureKind.Table => 2 * SlopeRun + Deck,
        FeatureKind.Kicker => SlopeRun,
        _ => Deck,
    };
}

/// <summary>A level's track as generated: the start, the checkpoints in order and what stands between them.</summary>
public sealed class TrackLayout
{
    public required LevelPlan Plan { get; init; }

    /// <summary>The start, then each checkpoint's centre on the ground; stretch k runs from point k to point k + 1.</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }

    public required IReadOnlyList<TrackFeature> Features { get; init; }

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
        new LevelPlan("Cone Alley", 505, 6, 54, 20, 0.4f, 0.3f, 11, 0.9f, 120, new RideScript(30, 22)),
        new LevelPlan("Meadow Loop", 606, 7, 52, 22, 0.5f, 0.3f, 11, 1.0f, 130, new RideScript(30, 22)),
        new LevelPlan("Windy Track", 707, 7, 55, 25, 0.5f, 0.3f, 12, 1.0f, 140, new RideScript(29, 21)),
        new LevelPlan("Bump Run", 808, 8, 52, 22, 0.6f, 0.3f, 12, 1.1f, 150, new RideScript(29, 21)),
        new LevelPlan("Long Haul", 909, 9, 55, 25, 0.5f, 0.3f, 12, 1.1f, 165, new RideScript(29, 21)),
        new LevelPlan("Easy Finale", 1010, 10, 55, 28, 0.6f, 0.3f, 12, 1.2f, 180, new RideScript(28, 20)),
    };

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
                else if (k > 0)
                {
                    var f = new TrackFeature(FeatureKind.Cones, k, Vector3.Zero, heading, 0, 0, 18f, TrackWidth - 1f);
                    features.Add(f with { Start = at + dir * ((length - f.Length) * 0.5f) });
                }
            }
            at = end;
            points.Add(at);
        }
        return new TrackLayout { Plan = plan, Points = points, Features = features, StartHeading = 0 };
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
