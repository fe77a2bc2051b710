/*
 * Turns live scene objects into JSON text in two passes over the same tree. Assign first gives an
 * id to each object and component, then WriteObjects prints the tree in the same order. The ids
 * must be complete before printing starts, because a field may refer to an object that comes later
 * in the text. WriteContext carries what both passes share: the text, the two id maps and the
 * place named in errors. Field values are handed to MemberTable and its codecs. A failure throws
 * out of Write, so no partial text is returned.
 */
using System.Numerics;
using System.Text;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// Turns live objects into a scene document. Ids are given in document order (each object, then its
/// components, then its children), so the same scene always gives the same text.
/// </summary>
public sealed class SceneDocumentWriter
{
    private readonly ComponentRegistry _registry;
    private readonly SceneDocumentOptions _options;
    private readonly bool _indented;

    /// <param name="registry">The component types that may be written.</param>
    /// <param name="options">Limits on depth and size.</param>
    /// <param name="indented">One value per line, indented, for people to read; without, the same
    /// document on one line, which a program that only loads it reads faster.</param>
    public SceneDocumentWriter(ComponentRegistry registry, SceneDocumentOptions? options = null, bool indented = true)
    {
        _registry = registry;
        _options = options ?? SceneDocumentOptions.Default;
        _indented = indented;
    }

    /// <summary>The whole scene: every top-level object and everything below it.</summary>
    public string Write(Scene scene) => Write(scene.Name, scene.Roots);

    /// <summary>One subtree, for example a template; its root keeps its local pose.</summary>
    public string Write(string name, SceneObject root) => Write(name, new[] { root });

    /// <summary>
    /// Both other overloads end here. Destroyed roots are dropped, and a sequence with no live root
    /// still gives a valid document with "objects": [].
    /// </summary>
    public string Write(string name, IEnumerable<SceneObject> roots)
    {
        var ctx = new WriteContext(name, _options) { Indented = _indented };
        // Copied to a list because the roots are walked twice, for ids and then for text; both
        // walks must see the same objects.
        var list = roots.Where(r => !r.IsDestroyed).ToList();
        // Objects and components draw from one counter, so an id names one thing in the document.
        // A root with two components and one child gets 1 for the root, 2 and 3 for the components
        // and 4 for the child.
        int next = 1;
        foreach (var root in list) Assign(root, ctx, ref next, 1);

        var o = ctx.Out;
        // Assign left the place at the last object it numbered. A scene name that cannot be
        // written must not be reported against that object.
        ctx.Place.Enter(null);
        o.Append('{');
        ctx.Line(1);
        o.Append("\"format\": 1,");
        ctx.Line(1);
        o.Append("\"name\": ");
        ctx.WriteString(name);
        o.Append(',');
        ctx.Line(1);
        o.Append("\"objects\": ");
        WriteObjects(list, ctx, 1);
        ctx.Line(0);
        o.Append("}\n");
        return o.ToString();
    }

    /// <summary>
    /// Numbers obj, its components and then its children, depth first. Roots come in at depth 1, so
    /// with a MaxDepth of 64 an object at depth 64 passes and its child is refused. This check also
    /// bounds the recursion of WriteObject, which has none of its own.
    /// </summary>
    private void Assign(SceneObject obj, WriteContext ctx, ref int next, int depth)
    {
        ctx.Place.Enter(obj);
        if (depth > _options.MaxDepth) throw ctx.Fail($"objects are nested more than {_options.MaxDepth} deep");
        // Happens when the given roots overlap. With roots A and its child B, B is numbered under
        // A and then refused when its turn as a root comes.
        if (!ctx.AddObject(obj, next++)) throw ctx.Fail("the object is written twice (one written object is inside another)");
        foreach (var c in obj.Components)
        {
            // Transforms get no id: the pose is printed with the object, and references to a
            // transform use the object's id. WriteObject filters components by the same test, and
            // the two must stay alike or a component would be printed without an id of its own.
            if (c is Transform || c.IsDestroyed) continue;
            ctx.AddComponent(c, next++);
        }
        // A destroyed child is left out together with all that hangs below it.
        foreach (var child in obj.Transform.Children)
            if (!child.Owner.IsDestroyed) Assign(child.Owner, ctx, ref next, depth + 1);
    }

    private void WriteObjects(List<SceneObject> objects, WriteContext ctx, int indent)
    {
        if (objects.Count == 0) { ctx.Out.Append("[]"); return; }
        ctx.Out.Append('[');
        for (int i = 0; i < objects.Count; i++)
        {
            if (i > 0) ctx.Out.Append(',');
            ctx.Line(indent + 1);
            WriteObject(objects[i], ctx, indent + 1);
        }
        ctx.Line(indent);
        ctx.Out.Append(']');
    }

    /// <summary>
    /// Id and name are printed for each object; tag, layer, active state and pose appear when they
    /// differ from the defaults tested here. A missing key therefore means the default, and
    /// changing one of these defaults changes what existing documents say.
    /// </summary>
    private void WriteObject(SceneObject obj, WriteContext ctx, int indent)
    {
        ctx.Place.Enter(obj);
        var o = ctx.Out;
        var t = obj.Transform;
        o.Append('{');
        Key(ctx, indent, "id", first: true);
        o.Append(ctx.ObjectId(obj));
        Key(ctx, indent, "name");
        ctx.WriteString(obj.Name);
        if (obj.Tag != SceneObject.Untagged)
        {
            Key(ctx, indent, "tag");
            ctx.WriteString(obj.Tag);
        }
        if (obj.Layer != 0)
        {
            Key(ctx, indent, "layer");
            o.Append(obj.Layer);
        }
        if (!obj.ActiveSelf)
        {
            Key(ctx, indent, "active");
            o.Append("false");
        }
        var p = t.LocalPosition;
        if (!IsBits(p, Vector3.Zero))
        {
            Key(ctx, indent, "position");
            VectorCodec.WriteNumbers(ctx, p.X, p.Y, p.Z);
        }
        var r = t.LocalRotation;
        if (!IsBits(r, Quaternion.Identity))
        {
            Key(ctx, indent, "rotation");
            VectorCodec.WriteNumbers(ctx, r.X, r.Y, r.Z, r.W);
        }
        var s = t.LocalScale;
        if (!IsBits(s, Vector3.One))
        {
            Key(ctx, indent, "scale");
            VectorCodec.WriteNumbers(ctx, s.X, s.Y, s.Z);
        }

        var components = obj.Components.Where(c => c is not Transform && !c.IsDestroyed).ToList();
        if (components.Count > 0)
        {
            Key(ctx, indent, "components");
            o.Append('[');
            for (int i = 0; i < components.Count; i++)
            {
                if (i > 0) o.Append(',');
                ctx.Line(indent + 2);
                WriteComponent(components[i], ctx, indent + 2);
            }
            ctx.Line(indent + 1);
            o.Append(']');
        }

        var children = obj.Transform.Children.Select(c => c.Owner).Where(c => !c.IsDestroyed).ToList();
        if (children.Count > 0)
        {
            Key(ctx, indent, "children");
            // Children are printed by the same method as the roots, one level further in, which
            // makes the walk match that of Assign.
            WriteObjects(children, ctx, indent + 1);
        }
        ctx.Line(indent);
        o.Append('}');
    }

    private void WriteComponent(Component c, WriteContext ctx, int indent)
    {
        var type = c.GetType();
        ctx.Place.Enter(c.Owner, type.Name);
        // The document holds the registry's name, not the .NET type name, so a type without a
        // registered name has nothing to be written under.
        var name = _registry.NameOf(type) ?? throw ctx.Fail($"the component type {type.FullName} is not registered");
        var o = ctx.Out;
        o.Append('{');
        Key(ctx, indent, "id", first: true);
        // The result is not tested, because Assign has already numbered each component that passes
        // the filter in WriteObject.
        ctx.TryGetComponentId(c, out var id);
        o.Append(id);
        Key(ctx, indent, "type");
        ctx.WriteString(name);
        if (c is Behaviour b)
        {
            Key(ctx, indent, "enabled");
            o.Append(b.Enabled ? "true" : "false");
        }
        Key(ctx, indent, "fields");
        // Value depth starts at 0 for each component: MaxValueDepth counts lists and records
        // inside a field, separately from the nesting of objects.
        MemberTable.For(type).Write(c, ctx, indent + 1, 0);
        ctx.Line(indent);
        o.Append('}');
    }

    /// <summary>
    /// Writes the separator, the line break and the key, and leaves the value to the caller. The
    /// comma goes before each key but the first, so optional keys can be skipped without leaving a
    /// stray comma.
    /// </summary>
    private static void Key(WriteContext ctx, int indent, string key, bool first = false)
    {
        if (!first) ctx.Out.Append(',');
        ctx.Line(indent + 1);
        ctx.Out.Append('"').Append(key).Append("\": ");
    }

    /// <summary>
    /// Compares bits rather than values, so a position of (-0, 0, 0) is printed although it equals
    /// Vector3.Zero by ==, and the sign survives.
    /// </summary>
    private static bool IsBits(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool IsBits(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

/// <summary>The text being written, the ids of the written objects and components, and the current place.</summary>
internal sealed class WriteContext
{
    /// <summary>
    /// Keyed by reference, so a component type that overrides Equals cannot make two instances
    /// share an id.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, int> _components = new(ReferenceEqualityComparer.Instance);

    public WriteContext(string document, SceneDocumentOptions options)
    {
        Place = new Place(document);
        Options = options;
    }

    public StringBuilder Out { get; } = new(4096);
    public Place Place { get; }
    public SceneDocumentOptions Options { get; }

    /// <summary>Records on the path being written, to refuse values that contain themselves.</summary>
    public HashSet<object> Visiting { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write throw ctx.Fail(...) and can
    /// use it inside an expression.
    /// </summary>
    public SceneDocumentException Fail(string reason) => Place.Fail(reason);

    /// <summary>
    /// Returns false, and keeps the first id, when the object already has one.
    /// </summary>
    public bool AddObject(SceneObject obj, int id) => _objects.TryAdd(obj, id);

    public void AddComponent(Component c, int id) => _components[c] = id;

    /// <summary>
    /// Throws for an object that was not numbered; codecs that may meet such an object go through
    /// TryGetObjectId instead.
    /// </summary>
    public int ObjectId(SceneObject obj) => _objects[obj];

    public bool TryGetObjectId(SceneObject obj, out int id) => _objects.TryGetValue(obj, out id);

    public bool TryGetComponentId(Component c, out int id) => _components.TryGetValue(c, out id);

    public bool Indented { get; init; } = true;

    /// <summary>
    /// Two spaces per level: Line(2) gives a line break and four spaces. In compact mode it adds
    /// nothing, so callers must write the commas themselves.
    /// </summary>
    public void Line(int indent)
    {
        if (Indented) Out.Append('\n').Append(' ', indent * 2);
    }

    /// <summary>A JSON string; text with an unpaired surrogate could not be read back, so it is refused.</summary>
    public void WriteString(string s)
    {
        Out.Append('"');
        // Start marks the first character not yet copied. For a"b the quote at index 1 copies the
        // run "a" and then the escape, start becomes 2, and the last Append copies "b".
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                < ' ' => $"\\u{(int)c:x4}",
                _ => null,
            };
            if (escape is null)
            {
                // Steps over the low half of a valid pair, which would otherwise be taken for an
                // unpaired surrogate on the next turn.
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                else if (char.IsSurrogate(c)) throw Fail("the text has an unpaired surrogate character");
                continue;
            }
            Out.Append(s, start, i - start).Append(escape);
            start = i + 1;
        }
        Out.Append(s, start, s.Length - start).Append('"');
    }
}
