namespace Flipline.Engine.Platform;

/// <summary>
/// What an ad request carries besides the unit id: extra key/value pairs that the network reads
/// (consent flags, colours). Built once per request; the stand-in logs every extra it gets.
/// </summary>
public sealed class AdRequest
{
    private readonly KeyValuePair<string, string>[] _extras;

    private AdRequest(KeyValuePair<string, string>[] extras) => _extras = extras;

    /// <summary>A request without extras.</summary>
    public static AdRequest Plain { get; } = new(Array.Empty<KeyValuePair<string, string>>());

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    /// <summary>The value of one extra, or null when the request does not carry it.</summary>
    public string? Extra(string key)
    {
        foreach (var e in _extras)
            if (e.Key == key) return e.Value;
        return null;
    }

    /// <summary>"color_bg=9B30FF, npa=1", or "none".</summary>
    public string DescribeExtras() =>
        _extras.Length == 0 ? "none" : string.Join(", ", _extras.Select(e => $"{e.Key}={e.Value}"));

    public override string ToString() => $"request (extras: {DescribeExtras()})";

    public sealed class Builder
    {
        private readonly List<KeyValuePair<string, string>> _extras = new(1);

        /// <summary>Adds an extra; a key given again replaces the earlier value.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            _extras.RemoveAll(e => e.Key == key);
            _extras.Add(new KeyValuePair<string, string>(key, value ?? ""));
            return this;
        }

        public AdRequest Build() => _extras.Count == 0 ? Plain : new AdRequest(_extras.ToArray());
    }
}

/// <summary>Sizes of banner views in canvas units (the window is laid out at 1280×720).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    public override string ToString() => $"{Width}×{Height}";
}

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
