namespace Flipline.Engine.Assets;

/// <summary>Limits that keep a hostile or broken document from exhausting memory or the stack.</summary>
public sealed record SceneDocumentOptions
{
    public static SceneDocumentOptions Default { get; } = new();

    /// <summary>Largest document, in bytes of UTF-8.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Deepest object nesting (a root object is at depth 1).</summary>
    public int MaxDepth { get; init; } = 64;

    public int MaxObjects { get; init; } = 200_000;

    public int MaxComponents { get; init; } = 1_000_000;

    /// <summary>Deepest nesting of lists and records inside one field value.</summary>
    public int MaxValueDepth { get; init; } = 32;

    /// <summary>The JSON nesting that a document within the other limits can reach.</summary>
    internal int JsonDepth => 2 * MaxDepth + MaxValueDepth + 8;
}
