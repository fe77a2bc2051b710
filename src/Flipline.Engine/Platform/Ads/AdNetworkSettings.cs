namespace Flipline.Engine.Platform;

/// <summary>
/// How one simulated ad network behaves: how often a load fills, how long it takes (real
/// seconds, drawn evenly between the two bounds), how long its videos run and how often a shown
/// video fails. The seed makes every run of the same requests come out the same.
/// </summary>
public sealed record AdNetworkSettings
{
    private readonly float _fillRate = 0.9f;
    private readonly float _minLoadSeconds = 1f;
    private readonly float _maxLoadSeconds = 3f;
    private readonly float _videoSeconds = 6f;
    private readonly float _showFailureRate;

    /// <summary>Chance that a load succeeds, 0…1.</summary>
    public float FillRate { get => _fillRate; init => _fillRate = Fraction(value, 0.9f); }

    /// <summary>Shortest load, in seconds of real time.</summary>
    public float MinLoadSeconds { get => _minLoadSeconds; init => _minLoadSeconds = Seconds(value, 1f); }

    /// <summary>Longest load, in seconds of real time (never below the shortest).</summary>
    public float MaxLoadSeconds { get => MathF.Max(_maxLoadSeconds, _minLoadSeconds); init => _maxLoadSeconds = Seconds(value, 3f); }

    /// <summary>Length of a rewarded video, in seconds of real time.</summary>
    public float VideoSeconds { get => _videoSeconds; init => _videoSeconds = Seconds(value, 6f); }

    /// <summary>Chance that a video fails to play once shown, 0…1.</summary>
    public float ShowFailureRate { get => _showFailureRate; init => _showFailureRate = Fraction(value, 0f); }

    public int Seed { get; init; }

    private static float Fraction(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private static float Seconds(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 3600f) : fallback;
}

/// <summary>The settings of the four simulated networks.</summary>
public sealed record AdSettings
{
    public AdNetworkSettings Admob { get; init; } = new() { Seed = 11 };
    public AdNetworkSettings Ironsource { get; init; } = new() { Seed = 23 };
    public AdNetworkSettings EngineAds { get; init; } = new() { Seed = 37 };
    public AdNetworkSettings Applovin { get; init; } = new() { Seed = 41 };

    /// <summary>Most loads fill, after one to three seconds.</summary>
    public static AdSettings Default { get; } = new();

    /// <summary>The same settings for every network (each keeps its own seed).</summary>
    public static AdSettings AllNetworks(AdNetworkSettings settings) => new()
    {
        Admob = settings with { Seed = settings.Seed + 11 },
        Ironsource = settings with { Seed = settings.Seed + 23 },
        EngineAds = settings with { Seed = settings.Seed + 37 },
        Applovin = settings with { Seed = settings.Seed + 41 },
    };
}
