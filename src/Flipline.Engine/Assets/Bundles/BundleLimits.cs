namespace Flipline.Engine.Assets;

/// <summary>Caps that keep a broken or hostile bundle from exhausting memory while it is read.</summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Largest bundle file.</summary>
    public long MaxBundleBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Largest single entry once unpacked.</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Largest sum of all entries once unpacked.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    public int MaxEntries { get; init; } = 4096;

    public int MaxIndexBytes { get; init; } = 1024 * 1024;

    public int MaxNameLength { get; init; } = 200;
}

/// <summary>A bundle that cannot be read or written. The message says which bundle and what is wrong.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string bundle, string reason) : base($"bundle \"{bundle}\": {reason}")
    {
        Bundle = bundle;
        Reason = reason;
    }

    public BundleException(string bundle, string reason, Exception inner) : base($"bundle \"{bundle}\": {reason}", inner)
    {
        Bundle = bundle;
        Reason = reason;
    }

    public BundleException() : this("(unnamed)", "the bundle is not valid") { }

    public BundleException(string message) : this("(unnamed)", message) { }

    public BundleException(string message, Exception inner) : this("(unnamed)", message, inner) { }

    /// <summary>Where the bundle came from (a name, an address or a file).</summary>
    public string Bundle { get; }

    /// <summary>What is wrong, without the bundle's name.</summary>
    public string Reason { get; }
}

/// <summary>The rule for names inside a bundle: short relative paths of plain segments, nothing that could leave a folder.</summary>
public static class BundleNames
{
    /// <summary>Why <paramref name="path"/> is not a valid entry path, or null when it is.</summary>
    public static string? CheckEntryPath(string path, int maxLength)
    {
        if (string.IsNullOrEmpty(path)) return "an entry has an empty name";
        if (path.Length > maxLength) return $"entry name \"{Shorten(path)}\" is longer than {maxLength} characters";
        if (path[0] == '/' || path[0] == '\\' || (path.Length > 1 && path[1] == ':'))
            return $"entry \"{Shorten(path)}\" has an absolute path";
        foreach (var c in path)
        {
            if (c == '\\') return $"entry \"{Shorten(path)}\" uses a backslash";
            if (!IsPathChar(c)) return $"entry \"{Shorten(path)}\" has a character that is not allowed ('{Printable(c)}')";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return $"entry \"{Shorten(path)}\" has an empty path segment";
            if (segment == "." || segment == "..") return $"entry \"{Shorten(path)}\" leaves its folder";
        }
        return null;
    }

    /// <summary>Why <paramref name="name"/> is not a valid bundle, scene or asset name, or null when it is.</summary>
    public static string? CheckName(string? name, string what, int maxLength)
    {
        if (string.IsNullOrEmpty(name)) return $"a {what} has no name";
        if (name.Length > maxLength) return $"{what} name \"{Shorten(name)}\" is longer than {maxLength} characters";
        foreach (var c in name)
            if (char.IsControl(c)) return $"{what} name \"{Shorten(name)}\" has a control character";
        return null;
    }

    /// <summary>A name turned into one safe path segment (for entry paths and cache files).</summary>
    public static string ToSegment(string name, int maxLength = 60)
    {
        var chars = new char[Math.Min(name.Length, maxLength)];
        for (int i = 0; i < chars.Length; i++) chars[i] = IsSegmentChar(name[i]) ? name[i] : '_';
        var s = new string(chars);
        return s.Length == 0 || s[0] == '.' ? "_" + s : s;
    }

    private static bool IsSegmentChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';

    private static bool IsPathChar(char c) => IsSegmentChar(c) || c == '/' || c == ' ';

    private static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();

    internal static string Shorten(string s) => s.Length <= 80 ? Sanitize(s) : Sanitize(s[..77]) + "...";

    private static string Sanitize(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c)) return string.Concat(s.Select(ch => char.IsControl(ch) ? '?' : ch));
        return s;
    }
}
