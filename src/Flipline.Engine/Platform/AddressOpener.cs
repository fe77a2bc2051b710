using System.Diagnostics;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Platform;

/// <summary>What actually hands a checked web address to the system (or, in tests, records it).</summary>
public interface IAddressLauncher
{
    /// <summary>Opens <paramref name="address"/>, an absolute http or https address; must return at once.</summary>
    void Launch(Uri address);
}

/// <summary>
/// Opening a web page (a privacy policy, a store page) in the system's browser. Only absolute
/// http and https addresses are passed on; anything else is refused and logged. Each director has
/// one; by default it uses the desktop's own opener, and a test installs a recording launcher.
/// </summary>
public sealed class AddressOpener
{
    /// <summary>Longer addresses are refused; no page of ours needs more.</summary>
    public const int MaxLength = 2048;

    public AddressOpener(IAddressLauncher launcher) => Launcher = launcher;

    public IAddressLauncher Launcher { get; }

    /// <summary>The director's opener, the desktop one unless another was installed.</summary>
    public static AddressOpener For(Director director) =>
        director.GetOrCreateService(_ => new AddressOpener(new DesktopAddressLauncher()));

    /// <summary>The opener of the director running on this thread.</summary>
    public static AddressOpener Current =>
        For(Director.Current ?? throw new InvalidOperationException("no director is running"));

    /// <summary>Gives the director an opener with this launcher (replacing the one it had).</summary>
    public static AddressOpener Install(Director director, IAddressLauncher launcher)
    {
        var opener = new AddressOpener(launcher);
        director.SetService(opener);
        return opener;
    }

    /// <summary>Opens the page if the address is acceptable; false (and one log line) if it was refused.</summary>
    public bool Open(string? address)
    {
        if (!TryParse(address, out var uri, out var reason))
        {
            Log.Warning($"not opening \"{Shorten(address)}\": {reason}");
            return false;
        }
        Log.Info($"opening {uri.AbsoluteUri}");
        try
        {
            Launcher.Launch(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Checks an address: absolute, http or https, with a host, no blanks or control characters.</summary>
    public static bool TryParse(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address)) { reason = "the address is empty"; return false; }
        if (address.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters"; return false; }
        foreach (char c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "the address contains blanks or control characters"; return false; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = "it is not an absolute web address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)
        {
            reason = $"only http and https addresses are opened, not {parsed.Scheme}";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "the address has no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    private static string Shorten(string? address)
    {
        if (address is null) return "";
        var s = address.Length > 120 ? address[..120] + "…" : address;
        return s.Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal).Replace("\r", " ", StringComparison.Ordinal);
    }
}

/// <summary>
/// The desktop's opener: xdg-open on Linux, open on macOS, the Windows shell. The address is one
/// argument of a started program (no command interpreter sees it), and the start happens off the
/// main thread, so a slow desktop never holds up a frame. Whether the page opened is not checked.
/// </summary>
public sealed class DesktopAddressLauncher : IAddressLauncher
{
    public void Launch(Uri address)
    {
        var start = StartInfo(address);
        _ = Task.Run(async () =>
        {
            try
            {
                using var process = Process.Start(start);
                if (process is null) return;
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning($"the system could not open {address.AbsoluteUri}: {e.Message}");
            }
        });
    }

    /// <summary>How the address is handed over on this system.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            // The shell's own handler for the scheme; the address is the thing opened, not a command line.
            return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}

/// <summary>Keeps the addresses it was asked to open instead of opening them (tests, headless runs).</summary>
public sealed class RecordingAddressLauncher : IAddressLauncher
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Launch(Uri address) => _opened.Add(address.AbsoluteUri);
}
