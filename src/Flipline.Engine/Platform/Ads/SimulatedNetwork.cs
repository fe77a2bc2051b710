using Flipline.Engine.Core;

namespace Flipline.Engine.Platform;

/// <summary>One request a simulated network received, as tests and the log see it.</summary>
public readonly record struct AdRequestRecord(string Kind, string UnitId, AdRequest Request);

/// <summary>
/// What the four stand-in networks share: seeded chance and latency from their settings, timers in
/// real time run by <see cref="AdNetworks"/> on the main thread, a short history of requests, and
/// problems (missing ids, calls out of order) logged once each.
/// </summary>
public abstract class SimulatedNetwork
{
    private const int HistoryLength = 64;

    private readonly Random _random;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Queue<AdRequestRecord> _history = new(HistoryLength);

    private protected SimulatedNetwork(AdNetworks owner, string name, AdNetworkSettings settings)
    {
        Owner = owner;
        Name = name;
        Settings = settings;
        _random = new Random(settings.Seed);
    }

    public string Name { get; }
    public AdNetworkSettings Settings { get; }

    /// <summary>The latest requests, oldest first (at most 64).</summary>
    public IReadOnlyCollection<AdRequestRecord> Requests => _history;

    /// <summary>Every request since start, kept or not.</summary>
    public int RequestCount { get; private set; }

    private protected AdNetworks Owner { get; }

    private protected AdScreen Screen => Owner.Screen;

    /// <summary>While the shared frequency cap holds, no network has an interstitial to show.</summary>
    private protected bool InterstitialCapped => Owner.InterstitialCapped;

    private protected void InterstitialShown() => Owner.InterstitialShown(Name);

    /// <summary>Writes down a request and logs it with its extras.</summary>
    private protected void Record(string kind, string unitId, AdRequest request)
    {
        if (_history.Count == HistoryLength) _history.Dequeue();
        _history.Enqueue(new AdRequestRecord(kind, unitId, request));
        RequestCount++;
        Info($"{kind} request for unit \"{unitId}\" (extras: {request.DescribeExtras()})");
    }

    /// <summary>A load's delay, drawn between the settings' bounds.</summary>
    private protected float NextLatency()
    {
        var s = Settings;
        return s.MinLoadSeconds + (float)_random.NextDouble() * (s.MaxLoadSeconds - s.MinLoadSeconds);
    }

    private protected bool NextFill() => _random.NextDouble() < Settings.FillRate;

    private protected bool NextShowFails() => Settings.ShowFailureRate > 0 && _random.NextDouble() < Settings.ShowFailureRate;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, on the main thread.</summary>
    private protected void After(float seconds, Action action) => Owner.Schedule(seconds, action);

    private protected void Info(string message) => Log.Info($"{Name}: {message}");

    private protected void Warn(string message) => Log.Warning($"{Name}: {message}");

    /// <summary>Logs a problem the first time it happens; later repeats stay quiet.</summary>
    private protected void WarnOnce(string key, string message)
    {
        if (_reported.Add(key)) Warn(message);
    }

    /// <summary>Starts a load: calls <paramref name="done"/> with the fill after the load's delay.</summary>
    private protected void Load(string what, Action<bool> done)
    {
        float delay = NextLatency();
        bool fill = NextFill();
        After(delay, () =>
        {
            if (fill) Info($"{what} loaded after {delay:0.0} s");
            else Info($"{what} failed to load after {delay:0.0} s: no fill");
            done(fill);
        });
    }
}
