/*
 * Keeps the current position inside a scene document so that a failure can say where it happened.
 * Callers name the object and component through Enter, push a name or index on the way down and
 * pop it on the way back. Fail turns that state into an exception, and the path text is only put
 * together then. TypeNames is separate and stateless, turning runtime types into C#-style text.
 */
using System.Text;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>Where the reader or writer is (object, component, field path), built into a message only on failure.</summary>
internal sealed class Place
{
    /// <summary>
    /// A null name marks a list index; named entries carry -1 as their index.
    /// </summary>
    private readonly List<(string? Name, int Index)> _field = new(8);

    public Place(string document) => Document = document;

    public string Document { get; }

    /// <summary>The object being read (a plan) or written (a live object).</summary>
    public object? Object { get; set; }

    /// <summary>Used while an object has no name yet: its index among its siblings.</summary>
    public int ObjectIndex { get; set; } = -1;

    public string? Component { get; set; }

    public void PushField(string name) => _field.Add((name, -1));
    public void PushIndex(int index) => _field.Add((null, index));
    public void Pop() => _field.RemoveAt(_field.Count - 1);

    /// <summary>
    /// Drops any leftover field path and resets ObjectIndex, so a caller that needs an index must
    /// set it afterwards.
    /// </summary>
    public void Enter(object? obj, string? component = null)
    {
        Object = obj;
        ObjectIndex = -1;
        Component = component;
        _field.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)".
    /// </summary>
    public SceneDocumentException Fail(string reason) =>
        new(Document, ObjectPath(), Component, FieldPath(), reason);

    private string? ObjectPath() => Object switch
    {
        ObjectPlan p => p.Path(),
        SceneObject o => o.Transform.PathName,
        _ => null,
    };

    /// <summary>
    /// Pushing "Points", 2, "X" gives "Points[2].X": a dot goes only before a name that is not
    /// first.
    /// </summary>
    private string? FieldPath()
    {
        if (_field.Count == 0) return null;
        var sb = new StringBuilder();
        foreach (var (name, index) in _field)
        {
            if (name is null) sb.Append('[').Append(index).Append(']');
            else
            {
                if (sb.Length > 0) sb.Append('.');
                sb.Append(name);
            }
        }
        return sb.ToString();
    }
}

/// <summary>Short, readable type names for messages ("float", "List&lt;Vector3&gt;").</summary>
internal static class TypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(bool)) return "bool";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(sbyte)) return "sbyte";
        if (t == typeof(short)) return "short";
        if (t == typeof(ushort)) return "ushort";
        if (t == typeof(int)) return "int";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(long)) return "long";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(decimal)) return "decimal";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        // Must come before the generic branch, which would show int? as "Nullable<int>".
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null) return Of(under) + "?";
        if (t.IsGenericType)
        {
            var name = t.Name;
            // Reflection names List<int> "List`1", so the backtick and arity are cut off.
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            if (tick > 0) name = name[..tick];
            return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
        }
        return t.Name;
    }
}
