/*
 * Holds a bundle's table of contents and converts it to and from JSON. BundleWriter builds an
 * index from its sorted content and calls ToUtf8 for the archive's first entry; Parse goes the
 * other way and treats its input as unproven. Parse checks in stages: JSON syntax, known fields,
 * format number, names, duplicates, and finally the entry paths of scenes and assets together.
 * What it finds wrong is thrown as a BundleException that carries the source, so a returned index
 * has passed every stage.
 */
using System.Text.Json;

namespace Flipline.Engine.Assets;

/// <summary>
/// The small index at the front of every bundle ("bundle.json"): the bundle's name, its scenes
/// (name and entry path) and its assets (name, type and entry path). Every other entry of the
/// archive must be listed here.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const int Format = 1;

    public sealed record SceneEntry(string Name, string Path);

    public sealed record AssetEntry(string Name, string Type, string Path);

    /// <summary>
    /// Checks nothing and keeps the lists it is given; the rules on names, paths and duplicates are
    /// applied by Parse when reading and by BundleWriter before it gets here.
    /// </summary>
    public BundleIndex(string name, IReadOnlyList<SceneEntry> scenes, IReadOnlyList<AssetEntry> assets)
    {
        Name = name;
        Scenes = scenes;
        Assets = assets;
    }

    public string Name { get; }
    public IReadOnlyList<SceneEntry> Scenes { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }

    /// <summary>
    /// Scenes and assets are written in list order, so the caller's sorting decides the order in
    /// the output.
    /// </summary>
    public byte[] ToUtf8()
    {
        using var buffer = new MemoryStream();
        // This inner block must close before the newline is added: disposing the writer flushes
        // its pending JSON into the buffer, and without that the newline could land ahead of the
        // text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", Name);
            w.WriteStartArray("scenes");
            foreach (var s in Scenes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("path", s.Path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Type);
                w.WriteString("path", a.Path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads and checks an index; <paramref name="source"/> names the bundle in messages.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> utf8, string source, BundleLimits limits)
    {
        JsonDocument doc;
        try
        {
            // A valid index nests only three levels (root object, list, entry object), so a depth
            // of 8 leaves room while deeper nesting ends as a JsonException, reported below.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException x)
        {
            throw new BundleException(source, $"the index is not valid JSON: {FirstSentence(x.Message)}");
        }
        // The document can be disposed on return because GetString has already copied each text
        // out of it.
        using (doc)
        {
            var root = doc.RootElement;
            // Must come first: EnumerateObject and TryGetProperty throw InvalidOperationException
            // on anything but an object.
            if (root.ValueKind != JsonValueKind.Object) throw new BundleException(source, "the index is not a JSON object");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("format" or "name" or "scenes" or "assets"))
                    throw new BundleException(source, $"the index has an unknown field \"{BundleNames.Shorten(p.Name)}\"");
            // The kind is tested before TryGetInt32, which throws on a non-number. So "1" as text,
            // 1.5 and 2 all fail here with the same message.
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var format) || format != Format)
                throw new BundleException(source, $"the index is not format {Format}");
            var name = String(root, "name", source, "the index");
            Fail(source, BundleNames.CheckName(name, "bundle", limits.MaxNameLength));

            var scenes = new List<SceneEntry>();
            foreach (var e in Array(root, "scenes", source))
            {
                // String also proves that the element is an object, which Only relies on two lines
                // later.
                var scene = new SceneEntry(String(e, "name", source, "a scene"), String(e, "path", source, "a scene"));
                Fail(source, BundleNames.CheckName(scene.Name, "scene", limits.MaxNameLength));
                Only(e, source, "a scene", "name", "path");
                // Names compare by exact characters, so "Intro" and "intro" are two scenes.
                if (scenes.Exists(s => s.Name == scene.Name)) throw new BundleException(source, $"scene \"{scene.Name}\" is listed twice");
                scenes.Add(scene);
            }
            var assets = new List<AssetEntry>();
            foreach (var e in Array(root, "assets", source))
            {
                var asset = new AssetEntry(String(e, "name", source, "an asset"), String(e, "type", source, "an asset"), String(e, "path", source, "an asset"));
                Fail(source, BundleNames.CheckName(asset.Name, "asset", limits.MaxNameLength));
                Only(e, source, "an asset", "name", "type", "path");
                // Name and type together form the key, as in BundleWriter: a Sprite and a
                // CollisionMesh may both be called "crate", two Sprites may not.
                if (assets.Exists(a => a.Name == asset.Name && a.Type == asset.Type))
                    throw new BundleException(source, $"asset \"{asset.Name}\" of type {asset.Type} is listed twice");
                assets.Add(asset);
            }
            // Scenes and assets share one set of paths, and it starts with the index's own entry,
            // so nothing listed can claim "bundle.json" or another item's entry.
            var paths = new HashSet<string>(StringComparer.Ordinal) { EntryName };
            foreach (var path in scenes.Select(s => s.Path).Concat(assets.Select(a => a.Path)))
            {
                Fail(source, BundleNames.CheckEntryPath(path, limits.MaxNameLength));
                if (!paths.Add(path)) throw new BundleException(source, $"entry \"{path}\" is listed twice");
            }
            return new BundleIndex(name, scenes, assets);
        }
    }

    /// <summary>
    /// Turns the null-or-problem answers of BundleNames into exceptions.
    /// </summary>
    private static void Fail(string source, string? problem)
    {
        if (problem is not null) throw new BundleException(source, problem);
    }

    /// <summary>
    /// Reads a required text field; a missing field, a JSON null or a number fails. Empty text
    /// passes here, and for names and paths it is BundleNames that refuses it afterwards.
    /// </summary>
    private static string String(JsonElement e, string field, string source, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BundleException(source, $"{what} in the index is not a JSON object");
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String)
            throw new BundleException(source, $"{what} in the index has no text \"{field}\"");
        return v.GetString()!;
    }

    /// <summary>
    /// The list must be present, but it may be empty.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new BundleException(source, $"the index has no \"{field}\" list");
        return v.EnumerateArray();
    }

    private static void Only(JsonElement e, string source, string what, params string[] fields)
    {
        // Array is qualified because this class's own Array method hides the type's simple name.
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(fields, p.Name) < 0)
                throw new BundleException(source, $"{what} in the index has an unknown field \"{BundleNames.Shorten(p.Name)}\"");
    }

    private static string FirstSentence(string message)
    {
        // The JSON reader appends " LineNumber: ..." with the position to its messages; this drops
        // that tail, and a message without it is returned whole.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
