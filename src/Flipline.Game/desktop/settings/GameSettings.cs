using System.Globalization;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The player's settings: volumes, graphics, window, interface scale, how often full-screen
/// adverts may come, and the key map. Kept in "settings.json" in the user's configuration folder,
/// apart from saved progress, written atomically; a damaged file gives the defaults with a log line.
/// One per director (in memory only when there is no configuration folder, as in tests).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public static readonly string[] GraphicsPresets = { "low", "medium", "high" };
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public static readonly float[] InterfaceScales = { 0.75f, 0.9f, 1f, 1.1f, 1.25f, 1.5f };

    public float MusicVolume = 1f;
    public float SoundVolume = 1f;
    public string Graphics = "medium";
    public bool Fullscreen;
    public bool VSync = true;
    public int FrameCap = 60;
    public float InterfaceScale = 1f;

    /// <summary>At most one full-screen advert per this many seconds of play.</summary>
    public float AdvertInterval = 90f;

    public KeyBindings Bindings { get; } = new();

    /// <summary>Grows on every change, so what applies the settings knows to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The file, or null when the settings are kept in memory only.</summary>
    public string? FilePath { get; private set; }

    public static GameSettings For(Director director) => director.GetOrCreateService(d =>
    {
        var paths = d.GetService<AppPaths>();
        var settings = new GameSettings();
        if (paths is not null) settings.Load(Path.Combine(paths.ConfigDir, FileName));
        d.AddSystem(new SettingsApplier(d, settings));
        return settings;
    });

    public void Changed() => Version++;

    /// <summary>Reads the file at <paramref name="path"/>; a missing one is the defaults, a damaged one too, with a log line.</summary>
    public void Load(string path)
    {
        FilePath = path;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = PlainFiles.ReadBounded(path, 1 << 20);
            if (bytes is null)
            {
                Log.Warning($"settings: {path} is too large or not a plain file; the defaults are used");
                return;
            }
            if (!Read(bytes, out var reason)) Log.Warning($"settings: {path} is damaged ({reason}); the defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: {path} cannot be read ({e.Message}); the defaults are used");
        }
    }

    /// <summary>Takes the values of a settings document; false (and the defaults) when it is not one.</summary>
    public bool Read(ReadOnlySpan<byte> json, out string reason)
    {
        var fresh = new GameSettings();
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not an object"; CopyFrom(fresh); return false; }
            fresh.MusicVolume = Clamp01(Number(root, "music_volume", fresh.MusicVolume));
            fresh.SoundVolume = Clamp01(Number(root, "sound_volume", fresh.SoundVolume));
            var graphics = Text(root, "graphics", fresh.Graphics);
            fresh.Graphics = Array.IndexOf(GraphicsPresets, graphics) >= 0 ? graphics : fresh.Graphics;
            fresh.Fullscreen = Flag(root, "fullscreen", fresh.Fullscreen);
            fresh.VSync = Flag(root, "vsync", fresh.VSync);
            fresh.FrameCap = Math.Clamp((int)Number(root, "frame_cap", fresh.FrameCap), 0, 1000);
            fresh.InterfaceScale = Math.Clamp(Number(root, "interface_scale", fresh.InterfaceScale), 0.5f, 2f);
            fresh.AdvertInterval = Math.Clamp(Number(root, "advert_interval", fresh.AdvertInterval), 0f, 3600f);
            if (root.TryGetProperty("key_map", out var map) && map.ValueKind == JsonValueKind.Object)
            {
                var bound = new Dictionary<string, string[]>(StringComparer.Ordinal);
                foreach (var action in map.EnumerateObject())
                    if (action.Value.ValueKind == JsonValueKind.Array)
                        bound[action.Name] = action.Value.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.String).Select(v => v.GetString()!).ToArray();
                fresh.Bindings.FromText(bound);
            }
        }
        catch (JsonException e)
        {
            reason = e.Message;
            CopyFrom(fresh);
            return false;
        }
        CopyFrom(fresh);
        reason = "";
        return true;
    }

    private void CopyFrom(GameSettings other)
    {
        MusicVolume = other.MusicVolume;
        SoundVolume = other.SoundVolume;
        Graphics = other.Graphics;
        Fullscreen = other.Fullscreen;
        VSync = other.VSync;
        FrameCap = other.FrameCap;
        InterfaceScale = other.InterfaceScale;
        AdvertInterval = other.AdvertInterval;
        Bindings.FromText(other.Bindings.ToText());
        Version++;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("music_volume", MusicVolume);
            w.WriteNumber("sound_volume", SoundVolume);
            w.WriteString("graphics", Graphics);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("vsync", VSync);
            w.WriteNumber("frame_cap", FrameCap);
            w.WriteNumber("interface_scale", InterfaceScale);
            w.WriteNumber("advert_interval", AdvertInterval);
            w.WriteStartObject("key_map");
            foreach (var (id, texts) in Bindings.ToText())
            {
                w.WriteStartArray(id);
                foreach (var t in texts) w.WriteStringValue(t);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the file (atomically); nothing when kept in memory only.</summary>
    public void Save()
    {
        Changed();
        if (FilePath is null) return;
        try
        {
            AtomicFile.Write(FilePath, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: {FilePath} cannot be written: {e.Message}");
        }
    }

    public static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static float Number(JsonElement root, string name, float fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : fallback;

    private static bool Flag(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    private static string Text(JsonElement root, string name, string fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;
}
