using System.Text;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// A parsed scene document: JSON that passed the size and syntax checks. It can be checked against
/// a registry, built into a scene, or instantiated below a parent any number of times (templates).
/// </summary>
public sealed class SceneDocument
{
    private const string Unnamed = "(unnamed)";

    // Documents this large have their top-level objects parsed side by side.
    private const int SplitBytes = 256 * 1024;

    private readonly JsonElement _root;
    // When parsed in pieces: the top-level objects, and the root holds an empty "objects" list.
    private readonly JsonElement[]? _parts;

    private SceneDocument(JsonElement root, JsonElement[]? parts, string name, SceneDocumentOptions options)
    {
        _root = root;
        _parts = parts;
        Name = name;
        Options = options;
    }

    /// <summary>The name used in messages: the one given when parsing, else the document's own.</summary>
    public string Name { get; }

    public SceneDocumentOptions Options { get; }

    /// <summary>Whether the top-level objects were parsed apart.</summary>
    internal bool ParsedInPieces => _parts is not null;

    public static SceneDocument Parse(string text, string? name = null, SceneDocumentOptions? options = null) =>
        Parse(ToUtf8(text, name ?? Unnamed, options ?? SceneDocumentOptions.Default), name, options);

    public static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string? name = null, SceneDocumentOptions? options = null) =>
        Parse(utf8, name, options, inPieces: utf8.Length >= SplitBytes);

    /// <summary>Parses in pieces where it can when <paramref name="inPieces"/>, else whole.</summary>
    internal static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string? name, SceneDocumentOptions? options, bool inPieces)
    {
        options ??= SceneDocumentOptions.Default;
        if (inPieces && utf8.Length <= options.MaxBytes && TryParseInPieces(utf8, options) is var (header, parts))
            return new SceneDocument(header, parts, name ?? OwnName(header) ?? Unnamed, options);
        using var doc = Open(utf8, name ?? Unnamed, options);
        var root = doc.RootElement.Clone();
        return new SceneDocument(root, null, name ?? OwnName(root) ?? Unnamed, options);
    }

    /// <summary>
    /// The document's top-level objects parsed on all cores, and the rest of it with an empty object
    /// list; null when the text is not plainly shaped for that or any piece fails, so that the whole
    /// parse gives the one exact message.
    /// </summary>
    private static (JsonElement Header, JsonElement[] Parts)? TryParseInPieces(ReadOnlyMemory<byte> utf8, SceneDocumentOptions options)
    {
        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        var ranges = new List<Range>();
        if (!DocumentSplit.TryFind(utf8.Span, ranges, out var contents)) return null;
        var (start, length) = contents.GetOffsetAndLength(utf8.Length);
        var headerBytes = new byte[utf8.Length - length];
        utf8.Span[..start].CopyTo(headerBytes);
        utf8.Span[(start + length)..].CopyTo(headerBytes.AsSpan(start));
        var parts = new JsonElement[ranges.Count];
        int failed = 0;
        // The objects sit two levels down in the whole document.
        var pieceOptions = new JsonDocumentOptions { MaxDepth = options.JsonDepth - 2, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };
        Parallel.For(0, parts.Length, i =>
        {
            try
            {
                using var piece = JsonDocument.Parse(utf8[ranges[i]], pieceOptions);
                parts[i] = piece.RootElement.Clone();
            }
            catch (JsonException) { Interlocked.Exchange(ref failed, 1); }
        });
        if (failed != 0) return null;
        try
        {
            using var header = JsonDocument.Parse(headerBytes, new JsonDocumentOptions { MaxDepth = options.JsonDepth, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
            return (header.RootElement.Clone(), parts);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// How many entries list field <paramref name="field"/> holds on the first component of type
    /// <paramref name="componentType"/> (objects depth first), read without building anything; null
    /// when there is no such component or the field is not a list.
    /// </summary>
    public int? ListLength(string componentType, string field)
    {
        if (_parts is not null)
        {
            foreach (var obj in _parts)
                if (InObject(obj, out var length)) return length;
            return null;
        }
        return _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty("objects", out var objects)
            && InObjects(objects, out var found) ? found : null;

        // True once the first such component is met, with its list's length or null.
        bool InObjects(JsonElement list, out int? length)
        {
            length = null;
            if (list.ValueKind != JsonValueKind.Array) return false;
            foreach (var obj in list.EnumerateArray())
                if (InObject(obj, out length)) return true;
            return false;
        }

        bool InObject(JsonElement obj, out int? length)
        {
            length = null;
            if (obj.ValueKind != JsonValueKind.Object) return false;
            if (obj.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in components.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type)
                        || type.ValueKind != JsonValueKind.String || type.GetString() != componentType) continue;
                    length = c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                        && fields.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Array
                        ? value.GetArrayLength() : null;
                    return true;
                }
            }
            return obj.TryGetProperty("children", out var children) && InObjects(children, out length);
        }
    }

    /// <summary>Checks everything a build would check (types, fields, references, assets) without creating objects.</summary>
    public void Validate(ComponentRegistry registry, IAssetResolver? assets = null) =>
        new ReadContext(Name, registry, assets, Options).Plan(_root, _parts);

    /// <summary>
    /// Checks the document as <see cref="Validate"/> does and keeps what the check made (the
    /// components, their fields filled), so that one build can use it instead of reading it again.
    /// </summary>
    internal ReadContext Prepare(ComponentRegistry registry, IAssetResolver? assets, bool inParallel = false)
    {
        var ctx = new ReadContext(Name, registry, assets, Options);
        ctx.Plan(_root, _parts, inParallel);
        return ctx;
    }

    /// <summary>Creates the document's objects at the top of a scene that is being built.</summary>
    public IReadOnlyList<SceneObject> Build(Scene scene, ComponentRegistry registry, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ctx = new ReadContext(Name, registry, assets, Options);
        ctx.Plan(_root, _parts);
        return ctx.Build(scene, null);
    }

    /// <summary>
    /// Creates the document's objects below <paramref name="parent"/> (or at the top of the current
    /// scene) while the game runs. Their behaviours are created once all of them are attached.
    /// </summary>
    public IReadOnlyList<SceneObject> Instantiate(ComponentRegistry registry, IAssetResolver? assets = null, Transform? parent = null)
    {
        var ctx = new ReadContext(Name, registry, assets, Options);
        ctx.Plan(_root, _parts);
        var director = parent?.Owner.Director ?? Director.Current;
        director?.BeginDefer();
        try
        {
            return ctx.Build(null, parent);
        }
        finally
        {
            director?.EndDefer();
        }
    }

    /// <summary>Reads a document straight into a scene being built, without keeping the parsed JSON.</summary>
    internal static void BuildInto(Scene scene, ReadOnlyMemory<byte> utf8, string name, ComponentRegistry registry, IAssetResolver? assets, SceneDocumentOptions options)
    {
        using var doc = Open(utf8, name, options);
        var ctx = new ReadContext(name, registry, assets, options);
        ctx.Plan(doc.RootElement);
        ctx.Build(scene, null);
    }

    internal static byte[] ToUtf8(string text, string name, SceneDocumentOptions options)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Every character takes at least one byte, so a long text is refused before it is encoded.
        long bytes = text.Length > options.MaxBytes ? text.Length : Encoding.UTF8.GetByteCount(text);
        if (bytes > options.MaxBytes) throw TooLarge(name, bytes, options);
        return Encoding.UTF8.GetBytes(text);
    }

    private static JsonDocument Open(ReadOnlyMemory<byte> utf8, string name, SceneDocumentOptions options)
    {
        if (utf8.Length > options.MaxBytes) throw TooLarge(name, utf8.Length, options);
        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8, new JsonDocumentOptions
            {
                MaxDepth = options.JsonDepth,
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
        }
        catch (JsonException x)
        {
            var message = x.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            var where = x.LineNumber is { } line ? $" at line {line + 1}, position {(x.BytePositionInLine ?? 0) + 1}" : "";
            throw new SceneDocumentException(name, null, null, null, $"malformed JSON{where}: {message}");
        }
    }

    private static SceneDocumentException TooLarge(string name, long bytes, SceneDocumentOptions options) =>
        new(name, null, null, null, $"the document is {bytes} bytes, over the limit of {options.MaxBytes}");

    private static string? OwnName(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
}

/// <summary>A scene built from a document: text, bytes, or a loader that fetches the bytes when the scene loads.</summary>
public sealed class DocumentSceneSource : SceneSource
{
    private readonly Func<ReadOnlyMemory<byte>> _load;
    private readonly ComponentRegistry _registry;
    private readonly IAssetResolver? _assets;
    private readonly SceneDocumentOptions _options;

    public DocumentSceneSource(string name, Func<ReadOnlyMemory<byte>> load, ComponentRegistry registry, IAssetResolver? assets = null, SceneDocumentOptions? options = null)
    {
        Name = name;
        _load = load;
        _registry = registry;
        _assets = assets;
        _options = options ?? SceneDocumentOptions.Default;
    }

    public DocumentSceneSource(string name, byte[] utf8, ComponentRegistry registry, IAssetResolver? assets = null, SceneDocumentOptions? options = null)
        : this(name, () => utf8, registry, assets, options) { }

    public DocumentSceneSource(string name, string text, ComponentRegistry registry, IAssetResolver? assets = null, SceneDocumentOptions? options = null)
        : this(name, () => SceneDocument.ToUtf8(text, name, options ?? SceneDocumentOptions.Default), registry, assets, options) { }

    public override string Name { get; }

    public override void Build(Scene scene) => SceneDocument.BuildInto(scene, _load(), Name, _registry, _assets, _options);
}
