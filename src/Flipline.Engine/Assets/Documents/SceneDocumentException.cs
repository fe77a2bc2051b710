using System.Text;

namespace Flipline.Engine.Assets;

/// <summary>
/// A scene document that cannot be read or a scene that cannot be written. The message names the
/// place: document, object path, component type and field, then what is wrong.
/// </summary>
public sealed class SceneDocumentException : Exception
{
    public SceneDocumentException(string documentName, string? objectPath, string? componentType, string? field, string reason)
        : base(Format(documentName, objectPath, componentType, field, reason))
    {
        DocumentName = documentName;
        ObjectPath = objectPath;
        ComponentType = componentType;
        Field = field;
        Reason = reason;
    }

    public SceneDocumentException() : this("(unnamed)", null, null, null, "the document is not valid") { }

    public SceneDocumentException(string message) : this("(unnamed)", null, null, null, message) { }

    public SceneDocumentException(string message, Exception inner) : base(message, inner)
    {
        DocumentName = "(unnamed)";
        Reason = message;
    }

    public string DocumentName { get; }
    public string? ObjectPath { get; }
    public string? ComponentType { get; }
    public string? Field { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }

    private static string Format(string document, string? objectPath, string? component, string? field, string reason)
    {
        var sb = new StringBuilder();
        sb.Append("scene \"").Append(document).Append('"');
        var sep = ": ";
        if (objectPath is not null) { sb.Append(sep).Append("object \"").Append(objectPath).Append('"'); sep = ", "; }
        if (component is not null) { sb.Append(sep).Append("component \"").Append(component).Append('"'); sep = ", "; }
        if (field is not null) sb.Append(sep).Append("field \"").Append(field).Append('"');
        return sb.Append(": ").Append(reason).ToString();
    }
}
